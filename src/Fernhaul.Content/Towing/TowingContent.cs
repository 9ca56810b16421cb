using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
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
    public static CarEvacuation PlaceCar(GameObject mission, Transform at, string name = TowingTemplates.Pickup) =>
        PlaceCar(mission, at.Position, at.EulerAngles.Y, name);

    /// <summary>A broken-down car standing on the ground at <paramref name="ground"/>, its front turned to <paramref name="yaw"/> degrees.</summary>
    public static CarEvacuation PlaceCar(GameObject mission, Vector3 ground, float yaw, string name = TowingTemplates.Pickup)
    {
        var car = TowingTemplates.BuildCar(name, ground + Vector3.UnitY * CarRootHeight, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        car.Transform.SetParent(mission.Transform, true);
        ShareMaterials(car.GameObject);
        return car;
    }

    /// <summary>
    /// The flag that shows where a towed car goes: a tall flag over <paramref name="destination"/>,
    /// hidden until the car is first coupled.
    /// </summary>
    public static Transform TargetFlag(CarEvacuation car, Transform destination)
    {
        var flag = destination.GameObject.Child("TargetFlag").At(0, 6, 0).Scaled(new Vector3(2.5f, 2.5f, 2.5f))
            .Draw(ContentResources.Get<Mesh>(PropModels.Flag), ContentResources.Painted).Inactive();
        car.newTarget = flag.Transform;
        return flag.Transform;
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
    /// The tow-truck controls, in one group that the head-up display shows for the tow truck only,
    /// and the winch controls of every truck beside it on the display's canvas; drawn under the popups. Returns the winch
    /// itself, a scene root of its own (it draws the cable).
    /// </summary>
    /// <remarks>
    /// Laid out round the drive controls: the winch buttons in a column on the left below the
    /// counter, the gear switch above the steering, the attach button above the pedals.
    /// </remarks>
    public static GameObject Controls(GameObject canvas, int cableMask, int groundMask)
    {
        var group = new GameObject("TowControls");
        group.Transform.SetParent(canvas.Transform, false);
        group.AddComponent<UiRect>().Stretch();
        var popups = canvas.Transform.Find(MissionUi.InfoPopupName);
        if (popups is not null) group.Transform.SetSiblingIndex(popups.GetSiblingIndex());

        // The dashboard's tow button belongs to the tow truck: it joins the group, where it was.
        var towButton = canvas.Transform.Find("Dashboard/TowButton")?.GameObject.GetComponent<Fernhaul.Kits.Vehicles.DashboardButton>();
        if (towButton is not null && towButton.GameObject.GetComponent<UiRect>() is { } towRect)
        {
            towButton.Transform.SetParent(group.Transform, false);
            var dashboard = canvas.Transform.Child("Dashboard").Require<UiRect>();
            var dashTopLeft = dashboard.AnchoredPosition - dashboard.SizeDelta * dashboard.Pivot;
            towRect.AnchorMin = towRect.AnchorMax = dashboard.AnchorMin;
            towRect.Pivot = Vector2.Zero;
            towRect.AnchoredPosition = dashTopLeft + towRect.AnchoredPosition;
        }
        var tow = TowRig.BuildControls(group.Transform, towButton);
        // The winch works on every truck: its controls stand beside the tow truck's group, not in it.
        var winch = TowRig.BuildWinch(canvas.Transform, cableMask, groundMask);
        var panel = canvas.Transform.Child("WinchControls");
        panel.SetSiblingIndex(group.Transform.GetSiblingIndex());
        Place(panel, "WinchButton", new Vector2(0, 0), new Vector2(20, 90));
        Place(panel, "WinchDragButton", new Vector2(0, 0), new Vector2(20, 160));
        Place(panel, "WinchStopButton", new Vector2(0, 0), new Vector2(20, 230));
        Place(tow.Transform, "AttachButton", new Vector2(1, 1), new Vector2(-130, -280));
        Place(tow.Transform, TowGear.ButtonName, new Vector2(0, 1), new Vector2(30, -170));
        Place(tow.Transform, TowGear.ScrollbarName, new Vector2(0, 1), new Vector2(130, -170));
        Place(tow.Transform, "ModeSwitcher", new Vector2(1, 1), new Vector2(-30, -270));

        BindKey(panel, "WinchButton", GameActions.Winch);
        BindKey(panel, "WinchDragButton", GameActions.WinchPull);
        BindKey(panel, "WinchStopButton", GameActions.WinchRelease);
        BindKey(tow.Transform, "AttachButton", GameActions.Attach);
        BindKey(tow.Transform, TowGear.ButtonName, GameActions.TowGear);
        BindKey(tow.Transform, "ModeSwitcher", GameActions.ModeSwitch);

        if (canvas.GetComponent<Fernhaul.Hud.GUIManager>() is { } hud) hud.towTruckControls = group;
        return winch.GameObject;
    }

    /// <summary>Lets an action press the named button (once), which shows the bound key.</summary>
    private static void BindKey(Transform parent, string name, string action)
    {
        if (parent.Find(name)?.GameObject is not { } go || go.GetComponent<Button>() is null) return;
        (go.GetComponent<ActionButton>() ?? go.AddComponent<ActionButton>()).action = action;
    }

    private static void Place(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        if (parent.Find(name)?.GameObject.GetComponent<UiRect>() is not { } rect) return;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
    }
}
