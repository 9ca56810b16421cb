using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// How a surface is drawn: colour, texture and its placement. A material is shared: every renderer
/// that uses the same material object changes with it (scrolling a track's texture offset moves
/// every track drawn with it).
/// </summary>
public sealed class Material : Asset
{
    public Material() { }

    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        MainTexture = texture;
    }

    public Color Color = Color.White;
    public Texture? MainTexture;

    /// <summary>Added to texture coordinates (after scaling); textures repeat, so it scrolls.</summary>
    public Vector2 MainTextureOffset;

    public Vector2 MainTextureScale = Vector2.One;

    /// <summary>Drawn with its colour alone: no sun, ambient light or fog.</summary>
    public bool Unlit;

    /// <summary>Drawn after opaque surfaces with alpha blending.</summary>
    public bool Transparent;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Copy() => new()
    {
        Name = Name, Color = Color, MainTexture = MainTexture, MainTextureOffset = MainTextureOffset,
        MainTextureScale = MainTextureScale, Unlit = Unlit, Transparent = Transparent,
    };
}
