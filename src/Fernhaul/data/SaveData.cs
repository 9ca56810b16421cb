namespace Fernhaul.Data;

/// <summary>The root of the save file's object graph. Field order is that of the file.</summary>
[Serializable]
public class SaveData
{
    public float Gold;
    public Map?[]? maps;
    public Car?[]? cars;
}
