/*
 * Turns encoded image bytes into an RGBA texture, or null when they are refused. Decode recognises
 * the format from the leading bytes, reads the declared size with a small header parser, and only
 * then hands the data to raylib.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>Decodes PNG and JPEG bytes with raylib's image loader. Needs no window.</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public Texture? Decode(ReadOnlySpan<byte> encoded)
    {
        var type = Sniff(encoded);
        if (type is null) return null;
        // Refuse images whose declared size is out of bounds before the decoder allocates for them.
        var size = type == ".png" ? PngSize(encoded) : JpegSize(encoded);
        // Multiplied as long, since 70,000 × 70,000 would overflow an int.
        if (size is not var (w, h) || w <= 0 || h <= 0 || (long)w * h > ImageDecoding.MaxPixels) return null;
        var image = Rl.LoadImageFromMemory(type, encoded.ToArray());
        try
        {
            // Checked again on the decoded image, whose size need not match the one read from the
            // header.
            if (!Rl.IsImageValid(image) || image.Width <= 0 || image.Height <= 0 || (long)image.Width * image.Height > ImageDecoding.MaxPixels)
                return null;
            // Forces four bytes per pixel, which the array length and the copy below rely on.
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return new Texture(image.Width, image.Height, bytes);
        }
        finally
        {
            if (image.Data != null) Rl.UnloadImage(image);
        }
    }

    private static (int, int)? PngSize(ReadOnlySpan<byte> b)
    {
        // IHDR must be the first chunk; its width is at byte 16 and its height at byte 20, both
        // big-endian.
        if (b.Length < 24 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R') return null;
        return ((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[16..]) & int.MaxValue,
                (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[20..]) & int.MaxValue);
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> b)
    {
        // Starts after the two-byte start marker and hops from segment to segment.
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return null;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2) return null;
            // C4, C8 and CC lie within the range but are not frame headers. A frame stores its
            // height before its width.
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            // The length includes its own two bytes but not the marker: a segment at 2 with length
            // 16 puts the next at 20.
            i += 2 + length;
        }
        return null;
    }

    private static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }
}
