namespace Fernhaul.Data;

/// <summary>The integer preference store as far as the save code uses it.</summary>
public interface IPreferenceStore
{
    /// <summary>Deletes every key.</summary>
    void DeleteAll();
}
