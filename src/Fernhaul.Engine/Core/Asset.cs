namespace Fernhaul.Engine;

/// <summary>
/// Base of shared, named resources (meshes, textures, materials, clips, data assets). An asset
/// has one identity for the whole run: every scene that names it gets the same object.
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name = "";

    public override string Name { get => _name; set => _name = value ?? ""; }
}
