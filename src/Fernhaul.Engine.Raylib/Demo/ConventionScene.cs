using System.Numerics;

namespace Fernhaul.Engine.Raylib.Demo;

/// <summary>
/// A still scene that shows the drawing conventions at a glance: a camera at the origin looks
/// down +Z on a red cube at +X, a blue one at −X and a green one at +Y, all unlit, over a white
/// panel below that faces the camera (it shows only if front faces survive culling), on a black
/// background.
/// </summary>
public static class ConventionScene
{
    public static readonly Color Right = new(1, 0, 0);
    public static readonly Color Left = new(0, 0, 1);
    public static readonly Color Up = new(0, 1, 0);
    public static readonly Color Panel = new(1, 1, 1);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FieldOfView = 60;
        Cube("Right", new Vector3(3, 0, 10), Right);
        Cube("Left", new Vector3(-3, 0, 10), Left);
        Cube("Up", new Vector3(0, 3, 10), Up);
        // A plane faces up; turned -90° about X its front faces -Z, towards the camera.
        var panel = GameObject.CreatePrimitive(PrimitiveType.Plane, "Panel");
        panel.Transform.Position = new Vector3(0, -3, 10);
        panel.Transform.EulerAngles = new Vector3(-90, 0, 0);
        panel.Transform.LocalScale = new Vector3(0.2f, 1, 0.2f);
        panel.GetComponent<MeshRenderer>()!.Material = new Material(Panel) { Unlit = true };
    }

    private static void Cube(string name, Vector3 at, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(1.5f);
        go.GetComponent<MeshRenderer>()!.Material = new Material(color) { Unlit = true };
    }
}
