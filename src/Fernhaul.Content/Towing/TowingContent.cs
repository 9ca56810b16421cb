using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Towing;

namespace Fernhaul.Content.Towing;

/// <summary>
/// The towing gear of the map scenes: the tow truck's hitch and crane on the map chassis, the
/// broken-down car of an evacuation mission, and the tow-truck and winch controls of the
/// head-up display.
/// </summary>
public static class TowingContent
{
    /// <summary>Height of a towed car's root above the ground it stands on.</summary>
    public const float CarRootHeight = 0.83f;

    /// <summary>Equips the map chassis of the tow truck (origin on the ground, body 7.9 m long).</summary>
    public static TowController EquipMapWrecker(GameObject root)
    {
        var tow = TowRig.EquipWrecker(root, rear: -3.95f, hitchY: CarRootHeight, deckY: 1.45f, front: 4.1f, winchY: 1f);
        ShareMaterials(root);
        return tow;
    }

    /// <summary>A broken-down car of <paramref name="name"/> under the mission object, standing at <paramref name="at"/>.</summary>
    public static CarEvacuation PlaceCar(GameObject mission, Transform at, string name = TowingTemplates.Pickup)
    {
        var car = TowingTemplates.BuildCar(name, at.Position + Vector3.UnitY * CarRootHeight, Quaternion.CreateFromAxisAngle(Vector3.UnitY, at.EulerAngles.Y * MathF.PI / 180f));
        car.Transform.SetParent(mission.Transform, true);
        ShareMaterials(car.GameObject);
        return car;
    }

    /// <summary>
    /// Registers the materials of the towing gear (built once and taken apart again to learn them),
    /// so that scenes written with them read back with the same looks.
    /// </summary>
    public static void RegisterResources(AssetRegistry registry)
    {
        using (registry.Runtime.HoldCallbacks())
        {
            var probe = new GameObject("Towing materials");
            var truck = new GameObject(TowingTemplates.Wrecker);
            truck.Transform.SetParent(probe.Transform, false);
            truck.AddComponent<Rigidbody>();
            EquipMapWrecker(truck);
            foreach (var name in TowingTemplates.Cars) PlaceCar(probe, probe.Transform, name);
            EngineObject.DestroyNow(probe);
        }
    }

    /// <summary>
    /// Gives every part drawn with a material of its own a registered material of the same look
    /// (one per colour), so that a written scene refers to it and reads it back.
    /// </summary>
    private static void ShareMaterials(GameObject root)
    {
        var registry = AssetRegistry.Current;
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (renderer.Material is not { } own || registry.NameOf(own) is not null) continue;
            var c = own.Color;
            var name = FormattableString.Invariant($"Materials/Towing/{c.R:0.###},{c.G:0.###},{c.B:0.###},{c.A:0.###}{(own.Unlit ? " unlit" : "")}{(own.Transparent ? " clear" : "")}");
            renderer.Material = registry.Load<Material>(name) ?? registry.Register(new Material(c) { Name = name, Unlit = own.Unlit, Transparent = own.Transparent });
        }
    }

    /// <summary>
    /// The tow-truck controls and the winch controls on the head-up display's canvas; returns the
    /// winch itself, a scene root of its own (it draws the cable).
    /// </summary>
    public static GameObject Controls(GameObject canvas, int cableMask, int groundMask)
    {
        TowRig.BuildControls(canvas.Transform, null);
        return TowRig.BuildWinch(canvas.Transform, cableMask, groundMask).GameObject;
    }
}
