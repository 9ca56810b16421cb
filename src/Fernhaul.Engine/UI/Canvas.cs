using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fernhaul.Engine.UI;

/// <summary>How a canvas turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels, whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out at a reference resolution and scaled to the window
    /// (matching its width, its height, or a blend of both).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree, drawn over the 3D view (screen-space overlay). Its rectangle is
/// the whole screen expressed in canvas units; every element below it is laid out against that.
/// </summary>
/// <remarks>
/// <para>Canvases draw in increasing <see cref="SortOrder"/>; at equal sort order the one later in
/// the hierarchy (scene order, then depth-first order) draws on top and is hit first.</para>
/// <para>Switching the component off (<see cref="Component.Enabled"/>) or deactivating its object
/// hides the tree and takes it out of input. A canvas under another canvas draws as part of its
/// parent's tree; switching it off hides its own subtree.</para>
/// <para>Scaling with the screen: with a reference resolution (W, H) and match factor m, the scale is
/// 2^((1−m)·log2(screenWidth/W) + m·log2(screenHeight/H)), so m = 0 matches the width, m = 1 the height.</para>
/// </remarks>
public sealed class Canvas : Component
{
    [Serialized] private int _sortOrder;
    [Serialized] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [Serialized] private Vector2 _referenceResolution = new(1280, 720);
    [Serialized] private float _matchWidthOrHeight = 0.5f;
    [Serialized] private float _constantScaleFactor = 1f;
    [Serialized] private bool _fitReference;

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    /// <summary>0 matches the screen width, 1 the height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>
    /// Caps the scale so that the whole reference area is on screen whatever the window's shape: a
    /// layout made for 1280 × 720 then also fits a 4:3 window (which shows more height instead).
    /// </summary>
    public bool FitReference { get => _fitReference; set => _fitReference = value; }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => _constantScaleFactor; set => _constantScaleFactor = value; }

    /// <summary>Pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0)
                return _constantScaleFactor > 0 ? _constantScaleFactor : 1f;
            var rt = GameObject.Runtime;
            var w = Math.Max(1, rt.ScreenWidth);
            var h = Math.Max(1, rt.ScreenHeight);
            var logW = MathF.Log2(w / _referenceResolution.X);
            var logH = MathF.Log2(h / _referenceResolution.Y);
            // The player's interface scale, when the window settings are in use.
            var scale = rt.GetSystem<WindowSettings>()?.UiScale ?? 1f;
            var blend = MathF.Pow(2, logW + (logH - logW) * _matchWidthOrHeight);
            if (_fitReference) blend = MathF.Min(blend, MathF.Min(w / _referenceResolution.X, h / _referenceResolution.Y));
            return blend * scale;
        }
    }

    /// <summary>True when no canvas lies above this one in the hierarchy.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The canvas's own placement: the whole screen in canvas units.</summary>
    internal UiPlacement RootPlacement()
    {
        var f = ScaleFactor;
        var rt = GameObject.Runtime;
        return new UiPlacement(new Rect(0, 0, rt.ScreenWidth / f, rt.ScreenHeight / f), new UiSpace(new Vector2(f), Vector2.Zero));
    }

    /// <summary>The screen size in canvas units.</summary>
    public Vector2 Size => RootPlacement().Local.Size;

    protected internal override void OnEnabled() => CanvasRegistry.For(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => CanvasRegistry.For(GameObject.Runtime).Remove(this);
}

/// <summary>The enabled canvases of one runtime.</summary>
internal sealed class CanvasRegistry
{
    private static readonly ConditionalWeakTable<Runtime, CanvasRegistry> Table = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas Canvas, int[] Key)> _sortBuffer = new();

    public static CanvasRegistry For(Runtime runtime) => Table.GetValue(runtime, static _ => new CanvasRegistry());

    public void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Remove(Canvas c) => _canvases.Remove(c);

    /// <summary>Root canvases that are on and active, in drawing order (bottom first).</summary>
    public void RootsInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        _sortBuffer.Clear();
        for (var i = _canvases.Count - 1; i >= 0; i--)
            if (!_canvases[i]) _canvases.RemoveAt(i);
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && !c.GameObject.IsPendingDestroy && c.IsRoot)
                _sortBuffer.Add((c, HierarchyKey(c.GameObject)));
        _sortBuffer.Sort(static (a, b) =>
        {
            var s = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return s != 0 ? s : CompareKeys(a.Key, b.Key);
        });
        foreach (var (c, _) in _sortBuffer) into.Add(c);
    }

    private static int[] HierarchyKey(GameObject go)
    {
        var path = new List<int>();
        for (var t = go.Transform; t is not null; t = t.Parent) path.Add(t.GetSiblingIndex());
        var sceneIndex = 0;
        foreach (var s in go.Runtime.Scenes.AllScenes())
        {
            if (s == go.Scene) break;
            sceneIndex++;
        }
        path.Add(sceneIndex);
        path.Reverse();
        return [.. path];
    }

    private static int CompareKeys(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }
}
