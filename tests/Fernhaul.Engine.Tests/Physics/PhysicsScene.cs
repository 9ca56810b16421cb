/*
 * Supplies the host, ground, boxes and trigger volumes that physics tests place in their scenes,
 * and a behaviour that records what the engine reports. The builders size the collider and leave
 * the transform's scale alone, so local anchor points stay in metres. A test attaches
 * PhysicsJournal to an object, steps the host, then reads the lines in the order they arrived.
 */
using System.Numerics;

namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>Small builders for physics test scenes; one physics step per frame.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host() => new() { FrameTime = 0.02f };

    public static GameObject Ground(float size = 100f, float top = 0f)
    {
        var go = new GameObject("Ground");
        // The slab is 1 m thick, so its centre lies half a metre below the wanted surface.
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>
    /// Without a size the box is a 1 m cube. With body false it has only a collider, and mass is
    /// ignored.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3? size = null, float mass = 1f, bool body = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        if (body) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    public static GameObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }
}

/// <summary>Writes every trigger and contact report it receives into a journal.</summary>
internal sealed class PhysicsJournal : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled by "began" reports only, so an index here does not match one in Lines.
    /// </summary>
    public readonly List<Contact> Contacts = new();

    protected internal override void OnTriggerEntered(Collider other) => Lines.Add($"enter {other.Name}");
    protected internal override void OnTriggerLeft(Collider other) => Lines.Add($"leave {other.Name}");
    protected internal override void OnContactBegan(Contact contact) { Lines.Add($"began {contact.Other.Name}"); Contacts.Add(contact); }
    protected internal override void OnContactEnded(Contact contact) => Lines.Add($"ended {contact.Other.Name}");

    public int Count(string line) => Lines.Count(l => l == line);
}
