/*
 * Feeds RaylibImageDecoder good, random, damaged and oversized image data. Samples supplies one
 * small PNG and one JPEG of the same picture, and the tests that alter them work on copies because
 * the arrays are shared. The random and damaged cases go through Check, which accepts either no
 * image or one whose pixel buffer fits its size.
 */
using CsCheck;
using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.WindowTests;

/// <summary>Downloaded images are outside input: whatever the bytes, decoding gives an image or none.</summary>
public class ImageDecoderTests
{
    /// <summary>
    /// The picture is a checkerboard of 4-pixel squares, red at the top left. It is made once and
    /// goes through temporary files, since ExportImage writes to a path and takes the format from
    /// its extension.
    /// </summary>
    private static readonly Lazy<(byte[] Png, byte[] Jpeg)> Samples = new(() =>
    {
        var image = Rl.GenImageChecked(24, 16, 4, 4, new Raylib_cs.Color(200, 30, 40, 255), new Raylib_cs.Color(10, 120, 240, 255));
        try
        {
            var png = Path.Combine(Path.GetTempPath(), $"fernhaul-decoder-{Environment.ProcessId}.png");
            var jpg = Path.ChangeExtension(png, ".jpg");
            Assert.True(Rl.ExportImage(image, png));
            Assert.True(Rl.ExportImage(image, jpg));
            var bytes = (File.ReadAllBytes(png), File.ReadAllBytes(jpg));
            File.Delete(png);
            File.Delete(jpg);
            return bytes;
        }
        finally { Rl.UnloadImage(image); }
    });

    [Fact]
    public void Png_and_jpeg_decode_to_their_pixels()
    {
        var decoder = new RaylibImageDecoder();
        foreach (var bytes in new[] { Samples.Value.Png, Samples.Value.Jpeg })
        {
            var t = decoder.Decode(bytes);
            Assert.NotNull(t);
            Assert.Equal((24, 16), (t.Width, t.Height));
            var c = t.GetPixel(1, 1);
            // JPEG is lossy, so the limits are loose: the red square has 200 / 255 = 0.78 red and
            // 40 / 255 = 0.16 blue. Pixel (1, 1) lies inside that square.
            Assert.True(c.R > 0.6f && c.B < 0.4f, $"top-left square is red, got {c}");
        }
    }

    /// <summary>
    /// An exception from the decoder fails the sample. Null passes, and an image must hold four
    /// values per pixel, so 24 × 16 needs 1536.
    /// </summary>
    private static void Check(byte[] bytes)
    {
        var t = new RaylibImageDecoder().Decode(bytes);
        if (t is not null) Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
    }

    [Fact]
    public void Random_bytes_decode_to_nothing_without_failing()
    {
        Gen.Byte.Array[0, 2048].Sample(Check, iter: 300);
        // Random bodies behind real signatures reach the decoders themselves.
        Gen.Byte.Array[0, 512].Select(b => (byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. b]).Sample(Check, iter: 300);
        Gen.Byte.Array[0, 512].Select(b => (byte[])[0xFF, 0xD8, 0xFF, .. b]).Sample(Check, iter: 300);
    }

    [Fact]
    public void Damaged_images_decode_to_an_image_or_nothing()
    {
        var (png, jpeg) = Samples.Value;
        // Picks the PNG or the JPEG, then one to eight positions and a new byte for each. A
        // position may come up twice, in which case the later byte stays.
        Gen.Const(png).Select(Gen.Const(jpeg), Gen.Bool, (a, b, first) => first ? a : b)
            .SelectMany(src => Gen.Int[0, src.Length - 1].Array[1, 8].SelectMany(at => Gen.Byte.Array[at.Length].Select(v =>
            {
                var copy = (byte[])src.Clone();
                for (var i = 0; i < at.Length; i++) copy[at[i]] = v[i];
                return copy;
            })))
            .Sample(Check, iter: 400);
        // Cut short anywhere.
        Gen.Const(png).Select(Gen.Const(jpeg), Gen.Bool, (a, b, first) => first ? a : b).SelectMany(src => Gen.Int[0, src.Length].Select(n => src[..n])).Sample(Check, iter: 200);
    }

    [Fact]
    public void An_image_that_declares_a_huge_size_is_refused_before_decoding()
    {
        var png = (byte[])Samples.Value.Png.Clone();
        // IHDR width and height (big-endian at 16 and 20): 60000 × 60000.
        png[16] = 0; png[17] = 0; png[18] = 0xEA; png[19] = 0x60;
        // 0xEA60 is 234 × 256 + 96 = 60000. At four bytes per pixel the full picture would take
        // 14.4 billion bytes.
        png[20] = 0; png[21] = 0; png[22] = 0xEA; png[23] = 0x60;
        Assert.Null(new RaylibImageDecoder().Decode(png));
    }
}
