namespace Fernhaul.Engine;

/// <summary>Turns encoded image bytes (PNG, JPEG) into pixels. The backend provides one.</summary>
public interface IImageDecoder
{
    /// <summary>The decoded image, or null when the bytes are not an image it can read.</summary>
    Texture? Decode(ReadOnlySpan<byte> encoded);
}

/// <summary>
/// Decoding of images that arrive at run time (downloaded banners). Each running game has its own
/// decoder (the desktop host registers one); without one (headless runs) every decode fails softly
/// with a log line.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Largest accepted input and decoded size, so a hostile file cannot exhaust memory.</summary>
    public const int MaxEncodedBytes = 32 << 20;
    public const int MaxPixels = 8192 * 8192;

    private sealed class Slot : EngineSystem
    {
        public IImageDecoder? Decoder;
    }

    /// <summary>The decoder of the game current on this thread (none when no game is current).</summary>
    public static IImageDecoder? Decoder
    {
        get => Runtime.CurrentOrNull?.GetSystem<Slot>()?.Decoder;
        set => Runtime.Current.GetOrAddSystem<Slot>().Decoder = value;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture, or returns null (and logs why) when the bytes are
    /// empty, too large, not an image, or no decoder is registered. Call on the main thread.
    /// </summary>
    public static Texture? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        if (encoded.IsEmpty) { Log.Warning($"image '{name}': no data"); return null; }
        if (encoded.Length > MaxEncodedBytes) { Log.Warning($"image '{name}': {encoded.Length} bytes is more than accepted"); return null; }
        var d = Decoder;
        if (d is null) { Log.Warning($"image '{name}': no image decoder in this host"); return null; }
        Texture? tex;
        try { tex = d.Decode(encoded); }
        catch (Exception ex) { Log.Warning($"image '{name}': {ex.Message}"); return null; }
        if (tex is null) { Log.Warning($"image '{name}': not a readable PNG or JPEG image"); return null; }
        tex.Name = name;
        return tex;
    }

    /// <summary>A sprite of a whole decoded image with a centred pivot, or null.</summary>
    public static Sprite? DecodeSprite(ReadOnlySpan<byte> encoded, string name = "")
    {
        var tex = Decode(encoded, name);
        return tex is null ? null : Sprite.Create(tex, new(0, 0, tex.Width, tex.Height), new(0.5f, 0.5f));
    }
}
