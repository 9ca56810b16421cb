using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Kits.Vehicles;

/// <summary>The measures of a four-wheeled vehicle built by <see cref="VehicleFactory"/>.</summary>
public sealed record VehicleSpec
{
    public float Mass { get; init; } = 5000f;
    public float MaxSpeed { get; init; } = 30f;
    public float EngineTorque { get; init; } = 12000f;
    public float BrakeTorque { get; init; } = 9000f;
    public Vector3 BodySize { get; init; } = new(2.2f, 1.3f, 6.4f);
    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack { get; init; } = 1.2f;
    /// <summary>Distance of each axle from the middle.</summary>
    public float HalfWheelbase { get; init; } = 2.1f;
    public float WheelRadius { get; init; } = 0.55f;
    public float SuspensionDistance { get; init; } = 0.3f;
    /// <summary>Where the suspension tops sit below the body's origin (at the middle of the body's height).</summary>
    public float WheelTopY { get; init; } = -0.35f;
    /// <summary>Centre of mass height relative to the body's origin (low keeps it on its wheels).</summary>
    public float CenterOfMassY { get; init; } = -0.55f;
    public bool FourWheelDrive { get; init; } = true;
    public Color Paint { get; init; } = new(0.75f, 0.22f, 0.16f);

    /// <summary>A 5 t forestry truck with a top speed of 30 km/h.</summary>
    public static VehicleSpec Truck => new();
}

/// <summary>
/// Builds a ready four-wheeled vehicle: rigid body and box collider on the root, four wheel objects
/// with colliders and <see cref="VehicleWheel"/>s, a <see cref="VehicleController"/> with its wheels
/// assigned, and simple drawn parts (a cab, a bed, four wheels, headlights).
/// </summary>
public static class VehicleFactory
{
    public static VehicleController Create(string name, Vector3 position, Quaternion rotation, VehicleSpec? spec = null)
    {
        spec ??= VehicleSpec.Truck;
        var root = new GameObject(name);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;

        // Springs, pushing from full extension, hold a quarter of the weight at the middle of their travel.
        var g = 9.81f;
        var spring = spec.Mass * g / 4f / (spec.SuspensionDistance * 0.5f);
        var damper = 2f * MathF.Sqrt(spring * spec.Mass / 4f) * 0.45f;

        using (root.Runtime.HoldCallbacks())
        {
            var body = root.AddComponent<Rigidbody>();
            body.Mass = spec.Mass;
            body.AngularDrag = 0.5f;
            body.CenterOfMass = new Vector3(0, spec.CenterOfMassY, 0);
            var box = root.AddComponent<BoxCollider>();
            box.Size = spec.BodySize;

            var controller = root.AddComponent<VehicleController>();
            controller.MaxSpeed = spec.MaxSpeed;
            controller.EngineTorque = spec.EngineTorque;
            controller.BrakeTorque = spec.BrakeTorque;
            controller.HandbrakeTorque = spec.BrakeTorque * 3f;
            controller.AntiRoll = spring * 0.6f;

            VehicleWheel Wheel(string wheelName, float x, float z, bool front)
            {
                var go = new GameObject(wheelName);
                go.Transform.SetParent(root.Transform, false);
                go.Transform.LocalPosition = new Vector3(x, spec.WheelTopY, z);
                var wc = go.AddComponent<WheelCollider>();
                wc.Radius = spec.WheelRadius;
                wc.SuspensionDistance = spec.SuspensionDistance;
                wc.Spring = spring;
                wc.Damper = damper;
                wc.TargetPosition = 0f;
                wc.Mass = 60f;
                wc.ForceAppPointDistance = 0.25f;
                var w = go.AddComponent<VehicleWheel>();
                w.Steer = front;
                w.Drive = spec.FourWheelDrive || !front;
                w.Visual = WheelVisual(root.Transform, wheelName + " Visual", spec.WheelRadius);
                return w;
            }

            controller.FrontLeftWheel = Wheel("FL", -spec.HalfTrack, spec.HalfWheelbase, true);
            controller.FrontRightWheel = Wheel("FR", spec.HalfTrack, spec.HalfWheelbase, true);
            controller.RearLeftWheel = Wheel("RL", -spec.HalfTrack, -spec.HalfWheelbase, false);
            controller.RearRightWheel = Wheel("RR", spec.HalfTrack, -spec.HalfWheelbase, false);
            controller.Lights = Bodywork(root.Transform, spec);
            return controller;
        }
    }

    private static Transform WheelVisual(Transform parent, string name, float radius)
    {
        var pose = new GameObject(name);
        pose.Transform.SetParent(parent, false);
        var tyre = GameObject.CreatePrimitive(PrimitiveType.Cylinder, "Tyre");
        tyre.Transform.SetParent(pose.Transform, false);
        tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        tyre.Transform.LocalScale = new Vector3(radius * 2, 0.22f, radius * 2);
        Paint(tyre, new Color(0.12f, 0.12f, 0.13f));
        var hub = GameObject.CreatePrimitive(PrimitiveType.Cube, "Hub");
        hub.Transform.SetParent(pose.Transform, false);
        hub.Transform.LocalScale = new Vector3(0.46f, radius * 0.9f, radius * 0.35f);
        Paint(hub, new Color(0.65f, 0.65f, 0.6f));
        return pose.Transform;
    }

    /// <summary>Cab, bed and frame; returns the (switched off) headlights.</summary>
    private static GameObject Bodywork(Transform root, VehicleSpec spec)
    {
        var s = spec.BodySize;
        Part(root, "Frame", new Vector3(0, -s.Y * 0.3f, 0), new Vector3(s.X * 0.8f, s.Y * 0.35f, s.Z), new Color(0.2f, 0.2f, 0.22f));
        Part(root, "Cab", new Vector3(0, s.Y * 0.35f, s.Z * 0.33f), new Vector3(s.X, s.Y * 1.3f, s.Z * 0.3f), spec.Paint);
        Part(root, "Windscreen", new Vector3(0, s.Y * 0.6f, s.Z * 0.48f + 0.01f), new Vector3(s.X * 0.85f, s.Y * 0.45f, 0.05f), new Color(0.45f, 0.6f, 0.7f));
        Part(root, "Bed", new Vector3(0, s.Y * 0.05f, -s.Z * 0.17f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.64f), new Color(0.35f, 0.3f, 0.22f));
        var lights = new GameObject("Headlights");
        lights.Transform.SetParent(root, false);
        foreach (var x in new[] { -s.X * 0.35f, s.X * 0.35f })
        {
            var lamp = Part(lights.Transform, "Lamp", new Vector3(x, 0, s.Z * 0.48f + 0.02f), new Vector3(0.35f, 0.22f, 0.05f), Lamp);
            lamp.Require<MeshRenderer>().Material = new Material(Lamp) { Unlit = true };
        }
        lights.SetActive(false);
        return lights;
    }

    private static readonly Color Lamp = new(1f, 0.97f, 0.75f);

    private static GameObject Part(Transform parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        Paint(go, color);
        return go;
    }

    private static void Paint(GameObject go, Color color)
    {
        if (go.GetComponent<MeshRenderer>() is { } r) r.Material = new Material(color);
    }
}
