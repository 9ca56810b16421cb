/*
 * Supplies the types that the serialization tests write and read, with small helpers for file text
 * and logs. Kitchen covers the range of field kinds, Probe records what was already set when
 * OnCreated ran, and TestData is an asset that can refer to another of its kind. Files turns text
 * into bytes and back and gathers logged problems into one string.
 */
using System.Numerics;
using System.Text;

[assembly: Fernhaul.Engine.GameAssembly]

namespace Fernhaul.Engine.Tests.Serialization;

public enum Gear { Low, High, Reverse }

/// <summary>
/// Each member is its own bit, so values combine: Head and Beacon together are 5.
/// </summary>
[Flags]
public enum Lights { None = 0, Head = 1, Tail = 2, Beacon = 4 }

/// <summary>
/// As a class it can be null, and its Hub puts a component reference inside a plain nested object.
/// </summary>
[Serializable]
public sealed class Wheel
{
    public float Radius;
    public Vector3 Offset;
    public Component? Hub;
    public List<int> Spokes = new();
}

[Serializable]
public struct Range
{
    public float Min;
    public float Max;
}

/// <summary>A component with a field of every kind a file can hold.</summary>
public sealed class Kitchen : Behaviour
{
    public int I;
    public long L;
    public byte B;
    public ulong U;
    public float F;
    public double D;
    public decimal M;
    public bool Flag;
    public string? S;
    public char C;
    public Gear Gear;
    public Lights Lights;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Color Col;
    public Range Range;
    public int? MaybeInt;
    public float[] Floats = [];
    public List<string> Names = new();
    public Wheel? Wheel;
    public List<Wheel> Wheels = new();
    public Gear[] Gears = [];
    public GameObject? Other;
    public Transform? OtherTransform;
    public Kitchen? Peer;
    public Component? AnyComponent;
    public List<GameObject?> Objects = new();
    public Mesh? Mesh;
    public Texture? Texture;
    public Sprite? Sprite;
    public TestData? Data;
    public GameObject? Prefab;
    public Probe? PrefabProbe;
    /// <summary>
    /// Private but marked for saving, the reverse of the public field below; tests reach it through
    /// Secret.
    /// </summary>
    [Serialized] private int _secret;
    [NotSerialized] public int Skipped;
    public Action? Callback;

    public int Secret { get => _secret; set => _secret = value; }
}

/// <summary>Notes, at creation, whether its fields were already set.</summary>
public sealed class Probe : Behaviour
{
    public int Value;
    public Probe? Partner;
    public GameObject? Target;

    [NotSerialized] public bool Created;
    /// <summary>
    /// Starts at -1, so a Value of 0 seen in OnCreated differs from OnCreated not having run.
    /// </summary>
    [NotSerialized] public int ValueAtCreation = -1;
    [NotSerialized] public bool HadPartnerAtCreation;

    protected internal override void OnCreated()
    {
        Created = true;
        ValueAtCreation = Value;
        HadPartnerAtCreation = Partner is not null;
    }
}

public sealed class TestData : Asset
{
    public int Level;
    public List<string> Unlocked = new();
    public TestData? Next;
    public GameObject? Prefab;
}

internal static class Files
{
    /// <summary>
    /// Encoding.UTF8.GetBytes, used by the counterpart below, writes no byte order mark.
    /// </summary>
    public static string Text(byte[] utf8) => Encoding.UTF8.GetString(utf8);
    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins the messages of all levels but Info, so an empty string means that nothing worse was
    /// logged.
    /// </summary>
    public static string Warnings(Runtime rt) =>
        string.Join("\n", rt.LogLines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));

    /// <summary>A scene file with one object holding the given component JSON.</summary>
    public static string OneObject(string components) =>
        $$"""{ "format": "fernhaul", "version": 1, "kind": "scene", "name": "T", "objects": [ { "id": 1, "name": "A", "components": [ {{components}} ] } ] }""";
}
