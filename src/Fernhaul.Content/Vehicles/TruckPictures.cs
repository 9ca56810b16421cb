/*
 * Draws a truck's side view by testing sample points against a list of flat shapes, without using
 * the 3D meshes. Side asks Shapes for the list, which Load or Tank and then Wheel extend through
 * the add callback, and then looks up a colour for each sample. List order is depth order: a shape
 * added later hides the earlier ones, so moving an Add call changes what is visible. Many
 * measurements repeat those in VehicleModels by hand, so a change to a model's proportions must be
 * made here as well.
 */
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The shop's truck pictures: each truck seen from its left side, front to the left, loaded, drawn
/// from the same style as its model (front, cab extras, headboard, stakes, axles, wheels), so a card
/// shows the truck the player will drive. Shapes are laid out in metres and sampled nine times a
/// pixel for smooth edges.
/// </summary>
public static class TruckPictures
{
    /// <summary>
    /// At 27 pixels per metre the picture spans z from about 4.52 down to -4.96 and y from about
    /// -0.26 to 4.48. The tallest part, the stack of a long-hood truck, ends at 3.05 + 1.2 = 4.25
    /// m; anything beyond these limits is cut off.
    /// </summary>
    public const int Width = 256, Height = 128;

    /// <summary>Pixels per metre, and where the truck's front (z = 4.3 m) and the ground fall.</summary>
    private const float Scale = 27f, Left = 6f, Ground = 121f, Front = 4.3f;

    /// <summary>
    /// Inside takes (z, y) in metres, with z growing towards the truck's front and y measured up
    /// from the ground.
    /// </summary>
    private readonly record struct Shape(Func<float, float, bool> Inside, Color Color);

    /// <summary>
    /// Nothing is cached: a call builds a new texture and takes 256 * 128 * 9 = 294,912 samples,
    /// each of which may test the whole shape list.
    /// </summary>
    public static Texture Side(TruckStyle s)
    {
        var shapes = Shapes(s);
        var t = new Texture(Width, Height);
        for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                Vector4 sum = default;
                for (var sy = 0; sy < 3; sy++)
                    for (var sx = 0; sx < 3; sx++)
                    {
                        // Samples sit at 1/6, 1/2 and 5/6 of the pixel. Both axes are flipped, as
                        // z falls to the right and y falls downwards: the middle sample of column
                        // 6 gives z = 4.3 - 0.5 / 27, about 4.28.
                        var z = Front - (px + (sx + 0.5f) / 3 - Left) / Scale;
                        var y = (Ground - (py + (sy + 0.5f) / 3)) / Scale;
                        var c = Color.Clear;
                        // Searches from the last shape back, so the topmost one wins and the rest
                        // need no test. A sample inside no shape stays clear.
                        for (var i = shapes.Count - 1; i >= 0; i--)
                            if (shapes[i].Inside(z, y)) { c = shapes[i].Color; break; }
                        // Premultiplied, so the clear samples do not darken the edges.
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                sum /= 9;
                // Dividing by the summed alpha undoes the premultiplying. With 3 of 9 samples in
                // an opaque colour, alpha is 1/3 but the colour comes back at full strength. The
                // test for zero avoids dividing by it where nothing was hit.
                t.SetPixel(px, py, sum.W <= 0 ? Color.Clear : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W));
            }
        return t;
    }

    /// <summary>
    /// The z bounds may come in either order, but y0 must not exceed y1 or the rectangle is empty.
    /// </summary>
    private static Func<float, float, bool> Rect(float z0, float z1, float y0, float y1) =>
        (z, y) => z >= MathF.Min(z0, z1) && z <= MathF.Max(z0, z1) && y >= y0 && y <= y1;

    private static Func<float, float, bool> Disc(float cz, float cy, float r) => (z, y) => (z - cz) * (z - cz) + (y - cy) * (y - cy) <= r * r;

    /// <summary>A convex or concave outline of (z, y) points, by the even-odd rule.</summary>
    private static Func<float, float, bool> Polygon(params Vector2[] p) => (z, y) =>
    {
        // Counts the edges that lie on the higher-z side of the point; an odd count means inside.
        // Points must follow the outline in order, and j starts at the last one to close it.
        // Horizontal edges fail the first test, so the division never meets a zero height.
        var inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && z < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        return inside;
    };

    private static List<Shape> Shapes(TruckStyle s)
    {
        var list = new List<Shape>();
        void Add(Func<float, float, bool> inside, Color c) => list.Add(new Shape(inside, c));
        var paint = s.Paint;
        var trim = paint * new Color(0.75f, 0.75f, 0.75f);
        var light = Color.Lerp(paint, Color.White, 0.25f);
        // These three values match the ones in VehicleModels.Body. A cab-over bed starts at 1.75 -
        // 1.2 = 0.55, a long-hood bed at -0.25, which leaves 0.25 m behind the cab's back wall.
        var rearEnd = s.Tandem ? -4.5f : -3.9f;
        var cabZ = s.LongHood ? 0.95f : 1.75f;
        var bedFront = cabZ - 1.2f;

        // Frame, tanks, bumper.
        Add(Rect(rearEnd, 3.7f, 0.85f, 1.15f), Palette.Frame);
        Add(Rect(-0.5f, 0.7f, 0.65f, 1.25f), Palette.Steel);
        Add(Rect(3.77f, 4.03f, 0.78f, 1.12f), s.Rims == RimStyle.Polished ? Palette.Steel : Palette.DarkSteel);

        if (s.Tanker) Tank(Add, s, rearEnd);
        else Load(Add, s, bedFront, rearEnd);

        // Cab and front.
        var cabH = s.Hood == HoodShape.CabOverFlat ? 1.8f : 1.7f;
        var roof = 1.35f + cabH;
        var stackZ = cabZ - 0.4f;
        // One stack is enough for two, since both stand at the same z and overlap from the side.
        // It is added before the cab, which hides its lower part, so it seems to rise from behind
        // the roof.
        if (s.Stacks >= 1) Add(Rect(stackZ - 0.08f, stackZ + 0.08f, roof - 0.9f, roof + (s.LongHood ? 1.2f : 0.9f)), s.LongHood ? Palette.Steel : Palette.DarkSteel);
        Add(Rect(cabZ - 0.95f, cabZ + 0.95f, 1.35f, roof), paint);
        Add(Rect(cabZ - 0.85f, cabZ + 0.85f, roof, roof + 0.11f), trim);
        Add(Rect(cabZ - 0.3f, cabZ + 0.7f, roof - 0.93f, roof - 0.28f), Palette.Glass);
        Add(Rect(cabZ + 0.05f, cabZ + 0.1f, 1.4f, roof - 0.1f), trim); // door line
        Add(Rect(cabZ + 0.75f, cabZ + 0.95f, roof - 0.8f, roof - 0.4f), Palette.Frame); // mirror
        Add(Rect(cabZ - 0.1f, cabZ + 0.5f, 1.02f, 1.08f), Palette.DarkSteel); // step
        // The nose follows the cab so that it covers the cab's front edge where they overlap;
        // grilles and the lamp then go on top of it.
        switch (s.Hood)
        {
            case HoodShape.CabOverSloped:
                Add(Polygon(new(2.55f, 1.1f), new(3.85f, 1.1f), new(3.85f, 1.55f), new(3.6f, 1.95f), new(2.55f, 1.95f)), paint);
                Add(Rect(3.8f, 3.88f, 1.15f, 1.75f), Palette.DarkSteel);
                break;
            case HoodShape.CabOverFlat:
                Add(Rect(2.75f, 3.85f, 1.05f, 2.05f), paint);
                for (var i = 0; i < 4; i++) Add(Rect(3.8f, 3.88f, 1.27f + i * 0.16f, 1.33f + i * 0.16f), Palette.Frame);
                break;
            case HoodShape.LongSquare:
                Add(Rect(1.7f, 3.8f, 1.18f, 2.13f), paint);
                Add(Rect(1.7f, 3.8f, 2.08f, 2.13f), light);
                Add(Rect(3.78f, 3.88f, 1.15f, 1.95f), Palette.Steel);
                break;
            case HoodShape.LongSloped:
                Add(Polygon(new(1.7f, 1.2f), new(3.85f, 1.2f), new(3.85f, 1.7f), new(3.6f, 1.9f), new(1.7f, 2.2f)), paint);
                Add(Rect(3.78f, 3.88f, 1.22f, 1.78f), Palette.Steel);
                break;
        }
        Add(Rect(3.8f, 3.95f, 1.1f, 1.32f), Palette.Light);
        if (s.Visor) Add(Polygon(new(cabZ + 0.9f, roof - 0.12f), new(cabZ + 1.28f, roof - 0.06f), new(cabZ + 1.28f, roof - 0.01f), new(cabZ + 0.9f, roof - 0.04f)), trim);
        // The base height for the light bar and the horns. A fairing raises it, for example from
        // 3.15 to 3.9 m on a long-hood truck, so it has to be settled before either is added.
        var top = roof + 0.1f;
        if (s.RoofFairing)
        {
            Add(Polygon(new(cabZ + 0.85f, roof + 0.1f), new(cabZ - 0.95f, roof + 0.1f), new(cabZ - 0.95f, roof + 0.85f), new(cabZ - 0.5f, roof + 0.85f)), paint);
            top = roof + 0.85f;
        }
        if (s.LightBar)
        {
            Add(Rect(cabZ + 0.5f, cabZ + 0.72f, top, top + 0.14f), Palette.Frame);
            Add(Rect(cabZ + 0.66f, cabZ + 0.72f, top + 0.02f, top + 0.14f), Palette.Light);
        }
        if (s.AirHorns) Add(Rect(cabZ - 0.1f, cabZ + 0.5f, top + 0.04f, top + 0.16f), Palette.Steel);
        if (s.BullBar)
        {
            Add(Rect(4.04f, 4.16f, 0.85f, 1.91f), Palette.Steel);
            Add(Rect(3.85f, 4.16f, 1.79f, 1.91f), Palette.Steel);
        }
        if (s.SpareWheel) Add(Disc(0.1f, 0.85f, 0.45f), Palette.Tyre);

        // Fenders, then the wheels in front of everything.
        var fenderY = s.LongHood ? 1.45f : 1.35f;
        Add(Rect(VehicleModels.FrontAxle - 0.75f, VehicleModels.FrontAxle + 0.75f, fenderY - 0.05f, fenderY + 0.05f), trim);
        // A tandem truck gets one long fender centred between its rear axles: (-2.1 - 3.45) / 2 =
        // -2.775, reaching 1.4 m each way.
        var rearCenter = s.Tandem ? (VehicleModels.RearAxle + VehicleModels.TandemAxle) / 2 : VehicleModels.RearAxle;
        var rearHalf = s.Tandem ? 1.4f : 0.75f;
        Add(Rect(rearCenter - rearHalf, rearCenter + rearHalf, 1.41f, 1.49f), Palette.Frame);
        // Comparing floats exactly works here because the array holds the very same constant. It
        // keeps the twin-wheel hub off the front axle.
        foreach (var z in s.Tandem ? new[] { VehicleModels.FrontAxle, VehicleModels.RearAxle, VehicleModels.TandemAxle } : new[] { VehicleModels.FrontAxle, VehicleModels.RearAxle })
            Wheel(Add, s, z, z != VehicleModels.FrontAxle && s.DualRear);
        return list;
    }

    private static void Load(Action<Func<float, float, bool>, Color> add, TruckStyle s, float bedFront, float rearEnd)
    {
        add(Rect(rearEnd, bedFront, 1.22f, 1.38f), s.BedFloor);
        switch (s.Headboard)
        {
            case HeadboardStyle.Rails:
                add(Rect(bedFront - 0.11f, bedFront + 0.01f, 1.38f, 2.93f), Palette.DarkSteel);
                break;
            case HeadboardStyle.Solid:
                add(Rect(bedFront - 0.11f, bedFront + 0.01f, 1.35f, 2.75f), s.Paint);
                break;
            case HeadboardStyle.Ladder:
                add(Rect(bedFront - 0.13f, bedFront - 0.03f, 1.35f, 3.35f), Palette.Steel);
                break;
        }
        // The load: log ends at the rear, bark along the side, in rows.
        var loadFront = bedFront - 0.15f;
        // Rows start at 1.38, 1.80 and 2.22 m, each 0.1 m shorter at the front than the one below.
        // The middle row is tinted slightly and a dark strip tops each row, so they read as
        // separate logs. The end disc's radius is half the row height, so it fills the row
        // exactly.
        for (var row = 0; row < 3; row++)
        {
            var y0 = 1.38f + row * 0.42f;
            add(Rect(rearEnd + 0.05f, loadFront - row * 0.1f, y0, y0 + 0.42f), Color.Lerp(Palette.Bark, Palette.Frame, row % 2 * 0.15f));
            add(Rect(rearEnd + 0.05f, loadFront - row * 0.1f, y0 + 0.38f, y0 + 0.42f), Palette.Bark * new Color(0.7f, 0.7f, 0.7f));
            add(Disc(rearEnd + 0.05f, y0 + 0.21f, 0.21f), Palette.LogEnd);
        }
        for (var i = 0; i < s.Stakes; i++)
        {
            // Spreads the stakes evenly from 0.5 m behind the bed's front to 0.3 m before its end.
            // Four stakes on a bed from 0.55 to -3.9 stand at 0.05, -1.17, -2.38 and -3.6. The
            // division needs at least two stakes; with zero the loop does not run.
            var z = bedFront - 0.5f - i * (bedFront - rearEnd - 0.8f) / (s.Stakes - 1);
            add(Rect(z - 0.06f, z + 0.06f, 1.3f, 2.9f), s.Paint);
        }
    }

    private static void Tank(Action<Func<float, float, bool>, Color> add, TruckStyle s, float rearEnd)
    {
        var silver = new Color(0.78f, 0.8f, 0.82f);
        const float r = VehicleModels.TankRadius, y = VehicleModels.TankY;
        add(Rect(rearEnd, 0.55f, 1.22f, 1.38f), Palette.Frame);
        add(Rect(VehicleModels.TankRear, VehicleModels.TankFront, y - r, y + r), silver);
        // Half ellipses bulge 0.2 m past each end of the drum; their inner halves merge with the
        // rectangle of the same colour.
        add((z, yy) => MathF.Pow((z - VehicleModels.TankFront) / 0.2f, 2) + MathF.Pow((yy - y) / r, 2) <= 1, silver);
        add((z, yy) => MathF.Pow((z - VehicleModels.TankRear) / 0.2f, 2) + MathF.Pow((yy - y) / r, 2) <= 1, silver);
        add(Rect(VehicleModels.TankRear, VehicleModels.TankFront, y - 0.19f, y - 0.01f), s.Paint);
        for (var i = 0; i < 3; i++)
        {
            // Bands fall at -0.15, -1.725 and -3.3, half a metre in from each end and midway. They
            // come after the stripe and so cross over it.
            var z = VehicleModels.TankFront - 0.5f - i * (VehicleModels.TankFront - VehicleModels.TankRear - 1.0f) / 2;
            add(Rect(z - 0.05f, z + 0.05f, y - r, y + r + 0.03f), Palette.DarkSteel);
        }
        add(Rect(VehicleModels.TankRear + 0.3f, VehicleModels.TankFront - 0.3f, y + r + 0.42f, y + r + 0.47f), Palette.Steel);
        add(Rect(-2.2f, -1.0f, 0.72f, 1.28f), Palette.DarkSteel);
    }

    private static void Wheel(Action<Func<float, float, bool>, Color> add, TruckStyle s, float z, bool dual)
    {
        // The radius is also the centre's height, so a wheel of any size touches the ground at y =
        // 0.
        var r = s.WheelRadius;
        if (s.OffroadTread)
            add((zz, y) =>
            {
                var d = MathF.Sqrt((zz - z) * (zz - z) + (y - r) * (y - r));
                // The cosine is positive 16 times around the circle, giving 16 lugs of 11.25
                // degrees with equal gaps, the same count as on the wheel mesh. Between lugs the
                // tyre is 0.05 m smaller, a little over one pixel.
                var lug = MathF.Cos(MathF.Atan2(y - r, zz - z) * 16) > 0;
                return d <= (lug ? r : r - 0.05f);
            }, Palette.Tyre);
        else add(Disc(z, r, r), Palette.Tyre);
        var rim = r * 0.6f;
        switch (s.Rims)
        {
            case RimStyle.Disc:
                add(Disc(z, r, rim), s.Rim);
                break;
            case RimStyle.Holed:
                add(Disc(z, r, rim + 0.02f), s.Rim);
                for (var i = 0; i < 6; i++)
                {
                    var a = i * MathF.PI / 3;
                    // Six holes 60 degrees apart, painted in the tyre's colour over the rim rather
                    // than cut out of it.
                    add(Disc(z + MathF.Cos(a) * rim * 0.62f, r + MathF.Sin(a) * rim * 0.62f, 0.055f), Palette.Tyre);
                }
                break;
            case RimStyle.Spoked:
                add(Disc(z, r, rim + 0.04f), s.Rim * new Color(0.6f, 0.6f, 0.6f));
                add((zz, y) =>
                {
                    var a = MathF.Atan2(y - r, zz - z);
                    // The sine crosses zero every 72 degrees, which makes five spokes. The 0.25
                    // limit leaves each about 11.6 degrees wide, so they widen outwards, and the
                    // distance test ends them at the rim's edge.
                    return MathF.Abs(MathF.Sin(a * 2.5f)) < 0.25f && (zz - z) * (zz - z) + (y - r) * (y - r) <= (rim + 0.04f) * (rim + 0.04f);
                }, s.Rim);
                break;
            case RimStyle.Polished:
                add(Disc(z, r, rim + 0.05f), s.Rim);
                add(Disc(z, r, rim * 0.7f), Palette.Steel);
                break;
        }
        if (dual) add(Disc(z, r, rim * 0.42f), Palette.Frame); // the deep hub of twin wheels
        add(Disc(z, r, 0.09f), Palette.DarkSteel);
    }
}
