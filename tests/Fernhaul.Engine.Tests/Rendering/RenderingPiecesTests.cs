/*
 * Small checks on separate rendering pieces: camera-facing line strips, primitives, image
 * decoding, sprite rectangles and the opacity of textures and meshes. The tests that create game
 * objects or decode images first make a HeadlessHost, which becomes the current runtime that the
 * static calls then work on. The sprite and opacity tests need no host and use their objects
 * directly.
 */
using System.Numerics;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Rendering;

public class RenderingPiecesTests
{
    [Fact]
    public void A_line_strip_has_its_width_and_turns_to_face_the_viewer()
    {
        using var host = new HeadlessHost();
        var line = new GameObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(10, 0, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        var strip = new List<Vector3>();
        // Two positions make one segment, so the call returns 1. The strip holds pairs: entries 0
        // and 1 span the start width of 0.2, entries 2 and 3 the end width of 0.6.
        Assert.Equal(1, line.BuildStrip(new Vector3(5, 10, 0), strip));
        Assert.Equal(0.2f, Vector3.Distance(strip[0], strip[1]), 4);
        Assert.Equal(0.6f, Vector3.Distance(strip[2], strip[3]), 4);
        // Seen from above the strip lies flat (across Z); seen from the side it stands up (across Y).
        Assert.Equal(0, strip[0].Y - strip[1].Y, 4);
        // The same list is passed again, so this relies on BuildStrip replacing its contents: the
        // old first pair lay across Z and would fail the next check.
        line.BuildStrip(new Vector3(5, 0, -10), strip);
        Assert.Equal(0, strip[0].Z - strip[1].Z, 4);
        line.PositionCount = 1;
        Assert.Equal(0, line.BuildStrip(Vector3.Zero, strip));
    }

    [Fact]
    public void Primitives_come_with_a_shared_mesh_and_a_renderer()
    {
        using var host = new HeadlessHost();
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        Assert.Same(a.Require<MeshFilter>().Mesh, b.Require<MeshFilter>().Mesh);
        var r = a.Require<MeshRenderer>();
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(2, 4, 2);
        Assert.Equal(new Vector3(1, 2, 3), r.Bounds.Center);
        // Size equals the scale because the cube's mesh is one unit wide.
        Assert.Equal(new Vector3(2, 4, 2), r.Bounds.Size);
    }

    [Fact]
    public void Images_without_a_decoder_or_with_bad_bytes_give_none_and_say_why()
    {
        using var other = new HeadlessHost();
        var othersDecoder = new AnyBytesDecoder();
        ImageDecoding.Decoder = othersDecoder;
        Assert.NotNull(ImageDecoding.Decode([1], "other game"));
        // A second game does not see the first one's decoder, and setting its own leaves the first's alone.
        using var host = new HeadlessHost();
        Assert.Null(ImageDecoding.Decoder);
        Assert.Null(ImageDecoding.Decode([0x89, 0x50, 0x4E, 0x47], "banner"));
        Assert.Null(ImageDecoding.Decode([], "empty"));
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("banner"));
        other.Runtime.MakeCurrent();
        Assert.Same(othersDecoder, ImageDecoding.Decoder);
        // Locals declared with using are disposed in reverse order, so the later host is made
        // current again before it goes first.
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void Sprites_must_lie_within_their_texture()
    {
        var t = new Texture(8, 4);
        var s = Sprite.Create(t, new Vector4(0, 0, 8, 4), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        // The rectangle is x, y, width, height: 4 + 8 = 12 runs past the texture's width of 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Vector4(4, 0, 8, 4), Vector2.Zero));
    }

    private sealed class AnyBytesDecoder : IImageDecoder
    {
        public Texture? Decode(ReadOnlySpan<byte> encoded) => new(1, 1);
    }

    [Fact]
    public void Opacity_of_a_texture_and_of_vertex_colours_is_worked_out_again_after_a_change()
    {
        // Drawers skip blending for opaque surfaces: a stale answer would draw a see-through one solid.
        var texture = Texture.Solid(Color.White);
        Assert.True(texture.IsOpaque);
        // IsOpaque was read just before, so an answer kept from then must be dropped by
        // MarkChanged.
        texture.SetPixel(1, 2, new Color(1, 1, 1, 0.5f));
        texture.MarkChanged();
        Assert.False(texture.IsOpaque);

        var mesh = new Mesh { Colors = [Color.White, Color.White] };
        Assert.True(mesh.HasOpaqueColors);
        mesh.Colors = [Color.White, new Color(1, 0, 0, 0.2f)];
        mesh.MarkChanged();
        Assert.False(mesh.HasOpaqueColors);
        // A mesh without vertex colours counts as opaque.
        Assert.True(new Mesh().HasOpaqueColors);
    }
}
