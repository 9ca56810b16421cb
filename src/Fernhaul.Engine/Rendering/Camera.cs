using System.Numerics;

namespace Fernhaul.Engine;

public enum CameraClear
{
    /// <summary>The sky of the render settings (a gradient from the horizon to the zenith).</summary>
    Sky,
    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colours drawn before and clears only depth (a view drawn over another).</summary>
    DepthOnly,
}

/// <summary>
/// Marks a component that controls the camera on its object. A camera shows its view only while
/// every such component on its object is enabled, so switching a controller off hides its view.
/// </summary>
public interface ICameraController
{
}

/// <summary>An off-screen image a camera can draw into (an overhead map); the interface shows it as a texture.</summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture has a positive size");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rises each time a camera drew into it.</summary>
    public int DrawCount { get; internal set; }

    public void MarkDrawn() => DrawCount++;
}

/// <summary>
/// A view of the scene. The view looks along the object's forward axis (+Z) with its up axis up.
/// Screen points are pixels with the origin at the top left and y growing downwards, the same as
/// pointer positions.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Per layer: objects farther than this are not drawn; 0 means the far plane.</summary>
    public float[] LayerCullDistances = new float[32];

    /// <summary>Cameras with lower depth draw first; the highest depth draws last, on top.</summary>
    public float Depth;

    /// <summary>Layers this camera draws (bit i for layer i).</summary>
    public int CullingMask = -1;

    public CameraClear Clear = CameraClear.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Normalised viewport: x, y (from the top), width, height, each in [0, 1].</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);

    public bool Orthographic;

    /// <summary>Half the view height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Draw into this image instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>
    /// True when this camera's view is drawn: enabled, its object active, and every
    /// <see cref="ICameraController"/> on its object enabled.
    /// </summary>
    public bool IsRendering
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            foreach (var c in GameObject.GetComponents<Component>())
                if (c is ICameraController && !c.Enabled) return false;
            return true;
        }
    }

    protected internal override void OnEnabled() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(GameObject.Runtime).Remove(this);

    /// <summary>The first drawn camera tagged <see cref="MainCameraTag"/> in the current runtime, else null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var cam in RenderWorld.Of(Runtime.Current).Cameras)
                if (cam.IsRendering && cam.CompareTag(MainCameraTag)) return cam;
            return null;
        }
    }

    /// <summary>
    /// The camera whose picture the player sees at a screen point in the current runtime: the last
    /// one drawn to the screen (not into a texture) whose viewport holds the point, else null.
    /// </summary>
    public static Camera? AtScreenPoint(Vector2 point)
    {
        Camera? seen = null;
        foreach (var cam in AllRendering(Runtime.Current))
        {
            if (cam.TargetTexture is not null) continue;
            var r = cam.PixelRect;
            if (point.X >= r.X && point.Y >= r.Y && point.X < r.X + r.Z && point.Y < r.Y + r.W) seen = cam;
        }
        return seen;
    }

    /// <summary>Every drawn camera of a runtime in drawing order: by depth, then in the order they were switched on.</summary>
    public static List<Camera> AllRendering(Runtime runtime)
    {
        var list = new List<Camera>();
        foreach (var cam in RenderWorld.Of(runtime).Cameras)
            if (cam.IsRendering) list.Add(cam);
        // OrderBy is stable: equal depths keep their order.
        return list.OrderBy(c => c.Depth).ToList();
    }

    // ---- pixel rectangle ----------------------------------------------------------------------

    private int TargetWidth => TargetTexture?.Width ?? GameObject.Runtime.ScreenWidth;
    private int TargetHeight => TargetTexture?.Height ?? GameObject.Runtime.ScreenHeight;

    /// <summary>The viewport in pixels of the target: x, y from the top left, width, height.</summary>
    public Vector4 PixelRect => new(Viewport.X * TargetWidth, Viewport.Y * TargetHeight,
        MathF.Max(1, Viewport.Z * TargetWidth), MathF.Max(1, Viewport.W * TargetHeight));

    public float Aspect
    {
        get { var r = PixelRect; return r.Z / r.W; }
    }

    // ---- matrices (row-vector convention: v' = v · M) -------------------------------------------

    /// <summary>World to view space: X right, Y up, Z forward (into the screen).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space, left-handed, depth in [0, 1].</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = MathF.Max(1e-4f, NearClip);
            var far = MathF.Max(near + 1e-3f, FarClip);
            if (Orthographic)
            {
                var h = OrthographicSize * 2;
                return Matrix4x4.CreateOrthographicLeftHanded(h * Aspect, h, near, far);
            }
            var fov = Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => new(ViewProjectionMatrix);

    // ---- projection ---------------------------------------------------------------------------

    /// <summary>
    /// The screen point of a world position: x and y in pixels (top-left origin), z the distance
    /// in front of the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var r = PixelRect;
        return new Vector3(r.X + (ndc.X + 1) * 0.5f * r.Z, r.Y + (1 - ndc.Y) * 0.5f * r.W, view.Z);
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        var nx = (screen.X - r.X) / r.Z * 2 - 1;
        var ny = 1 - (screen.Y - r.Y) / r.W * 2;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var t = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        var dirLocal = new Vector3(nx * t * Aspect, ny * t, 1);
        var dir = Vector3.Transform(dirLocal, rot);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>The world point at a screen point and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var along = Vector3.Dot(ray.Direction, forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.Origin + ray.Direction * ((screen.Z - start) / MathF.Max(along, 1e-6f));
    }

    // ---- culling ------------------------------------------------------------------------------

    /// <summary>How far objects of <paramref name="layer"/> are drawn.</summary>
    public float CullDistanceFor(int layer)
    {
        var d = (uint)layer < (uint)LayerCullDistances.Length ? LayerCullDistances[layer] : 0f;
        return d > 0 ? MathF.Min(d, FarClip) : FarClip;
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Height of a world size at a distance, as a fraction of the view height.</summary>
    public float ScreenRelativeHeight(float worldSize, float distance)
    {
        if (Orthographic) return worldSize / (2 * OrthographicSize);
        var t = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        return worldSize / (2 * MathF.Max(distance, 1e-4f) * t);
    }
}
