/*
 * Draws one named icon at a time through raylib's immediate shape calls. Draw fits the largest
 * centred square into the given box, wraps that square and two shades of the colour in a Pen, and
 * picks the drawing method by name. Those methods state shapes in unit coordinates, and Pen alone
 * turns them into screen pixels, including any quarter turns. Shapes are painted back to front, so
 * a dark detail has to come after the light shape it sits on. Between calls only the heart's
 * outline, computed once, and the set of unknown names already reported are kept.
 */
using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quor.Desktop;

/// <summary>
/// The interface's icons, drawn as vector shapes in a unit square (u to the right, v up, centre at
/// 0.5, 0.5) fitted into the image's rectangle. Darker parts use the same colour, shaded.
/// </summary>
internal static unsafe class Icons
{
    /// <summary>
    /// Both the full and the empty heart read these points, and nothing writes to them after they
    /// are computed.
    /// </summary>
    private static readonly Vector2[] heart = HeartOutline(40);
    /// <summary>
    /// Icons are redrawn continually, so a missing name is remembered here and logged only the
    /// first time. Matching is by exact characters, so a different casing counts as another name.
    /// </summary>
    private static readonly HashSet<string> unknown = new(StringComparer.Ordinal);

    public static void Draw(string name, UiBox box, Quor.Platform.Color color)
    {
        // The shorter side sets the scale, which keeps icons undistorted: a box of 100 by 60 gives
        // a square of 60 with 20 left free on either side.
        float size = MathF.Min(box.Width, box.Height);
        // Leaves before the name is looked at, so an unknown name in an empty box or an invisible
        // colour is not logged.
        if (size <= 0f || color.A <= 0f) return;
        // Boxes are measured upwards from the bottom of the screen and raylib downwards from the
        // top, so the box's top edge becomes Screen.Height - box.Top. With a screen height of 720
        // and a Top of 700, that is pixel row 20.
        var top = new Vector2(box.X + (box.Width - size) * 0.5f, Screen.Height - box.Top + (box.Height - size) * 0.5f);
        var pen = new Pen(top, size, color.ToRaylib(), color.Scale(0.72f).ToRaylib());
        switch (name)
        {
            case "arrow_up": Arrow(pen, 0); break;
            case "arrow_left": Arrow(pen, 1); break;
            case "arrow_down": Arrow(pen, 2); break;
            case "arrow_right": Arrow(pen, 3); break;
            case "play": pen.Triangle(new(0.27f, 0.12f), new(0.27f, 0.88f), new(0.88f, 0.5f)); break;
            case "pause":
                pen.RoundRect(0.22f, 0.12f, 0.42f, 0.88f, 0.3f);
                pen.RoundRect(0.58f, 0.12f, 0.78f, 0.88f, 0.3f);
                break;
            case "coin": Coin(pen); break;
            case "heart": Heart(pen, false); break;
            case "heart_empty": Heart(pen, true); break;
            case "star": Star(pen); break;
            case "home": Home(pen); break;
            case "restart": Restart(pen); break;
            case "lock": Lock(pen); break;
            case "gear": Gear(pen); break;
            case "sound_on": SoundOn(pen); break;
            case "sound_off": SoundOff(pen); break;
            case "shield": Shield(pen); break;
            case "bolt": Bolt(pen); break;
            case "close":
                pen.Line(new(0.2f, 0.2f), new(0.8f, 0.8f), 0.15f, round: true);
                pen.Line(new(0.2f, 0.8f), new(0.8f, 0.2f), 0.15f, round: true);
                break;
            case "trophy": Trophy(pen); break;
            case "book": Book(pen); break;
            case "cart": Cart(pen); break;
            case "check":
                pen.Line(new(0.14f, 0.5f), new(0.4f, 0.24f), 0.15f, round: true);
                pen.Line(new(0.4f, 0.24f), new(0.86f, 0.76f), 0.15f, round: true);
                break;
            case "menu":
                for (int i = 0; i < 3; i++) pen.RoundRect(0.14f, 0.2f + i * 0.25f, 0.86f, 0.32f + i * 0.25f, 1f);
                break;
            case "power": Power(pen); break;
            case "film": Film(pen); break;
            case "ice": Ice(pen); break;
            case "bumper": Bumper(pen); break;
            case "plate": Plate(pen); break;
            case "gate": Gate(pen); break;
            case "flame": Flame(pen); break;
            default:
                if (unknown.Add(name)) Log.Warning($"There is no icon named \"{name}\"; a plain disc stands in for it.");
                pen.Disc(new(0.5f, 0.5f), 0.4f);
                break;
        }
    }

    /// <summary>An arrow pointing up, turned a quarter turn anticlockwise <paramref name="turns"/> times.</summary>
    private static void Arrow(Pen pen, int turns)
    {
        // The pen arrived by value, so the turn ends with this call. One turn takes the tip from
        // (0.5, 0.9) to (0.1, 0.5), pointing left; two point it down and three right.
        pen.Turns = turns;
        pen.Triangle(new(0.5f, 0.9f), new(0.1f, 0.48f), new(0.9f, 0.48f));
        // The shaft runs up to 0.5, a little past the head's base at 0.48, so no seam shows
        // between them.
        pen.Quad(new(0.36f, 0.1f), new(0.64f, 0.1f), new(0.64f, 0.5f), new(0.36f, 0.5f));
    }

    private static void Coin(Pen pen)
    {
        // Each disc covers the middle of the one before: what stays visible is a light rim, a dark
        // ring from 0.27 to 0.34 and a light face with a dark bar.
        pen.Disc(new(0.5f, 0.5f), 0.45f);
        pen.Disc(new(0.5f, 0.5f), 0.34f, dark: true);
        pen.Disc(new(0.5f, 0.5f), 0.27f);
        pen.RoundRect(0.45f, 0.32f, 0.55f, 0.68f, 0.5f, dark: true);
    }

    private static void Heart(Pen pen, bool empty)
    {
        if (!empty)
        {
            pen.Fan(new(0.5f, 0.5f), heart); // the curve is star-shaped about this point
            return;
        }
        // The remainder joins the last point back to the first, and the round ends fill the
        // notches where neighbouring strokes meet at an angle.
        for (int i = 0; i < heart.Length; i++)
            pen.Line(heart[i], heart[(i + 1) % heart.Length], 0.09f, round: true);
    }

    private static void Star(Pen pen)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points lie 36 degrees apart from straight up, the even ones on the outer radius and
            // the odd ones on the inner. The centre sits at 0.47 because the top point reaches
            // 0.48 above it, but the two feet only about 0.39 below.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            points[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.47f + r * MathF.Sin(a));
        }
        pen.Fan(new(0.5f, 0.47f), points);
    }

    private static void Home(Pen pen)
    {
        pen.Triangle(new(0.5f, 0.92f), new(0.06f, 0.5f), new(0.94f, 0.5f));
        pen.Rect(0.18f, 0.08f, 0.82f, 0.54f);
        pen.Rect(0.41f, 0.08f, 0.59f, 0.34f, dark: true);
    }

    private static void Restart(Pen pen)
    {
        // An anticlockwise arrow: the arc runs from 40° round to 320°, its head at the end.
        var c = new Vector2(0.5f, 0.5f);
        pen.Arc(c, 0.27f, 0.39f, 40f, 320f);
        float a = 320f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The radial direction turned a quarter anticlockwise, which is the way the arc is
        // travelling at its end. At 320° it points up and to the right, into the gap.
        var along = new Vector2(-radial.Y, radial.X);
        // 0.33 is the middle of the band from 0.27 to 0.39, so the head, 0.3 wide, overhangs the
        // band equally on both sides.
        var at = c + radial * 0.33f;
        pen.Triangle(at + radial * 0.15f, at - radial * 0.15f, at + along * 0.17f);
    }

    private static void Lock(Pen pen)
    {
        // The half ring spans 0.24 to 0.33 on the left and 0.67 to 0.76 on the right, exactly the
        // widths of the two legs below. Change its radii and the legs must follow. The legs end
        // inside the body, which reaches up to 0.52.
        pen.Arc(new(0.5f, 0.58f), 0.17f, 0.26f, 0f, 180f);
        pen.Rect(0.24f, 0.48f, 0.33f, 0.58f);
        pen.Rect(0.67f, 0.48f, 0.76f, 0.58f);
        pen.RoundRect(0.16f, 0.06f, 0.84f, 0.52f, 0.25f);
        pen.Disc(new(0.5f, 0.33f), 0.07f, dark: true);
        pen.Rect(0.47f, 0.16f, 0.53f, 0.32f, dark: true);
    }

    private static void Gear(Pen pen)
    {
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-radial.Y, radial.X) * 0.075f;
            // Teeth start at 0.28, inside the disc of radius 0.34, so their flat inner edges are
            // hidden and no gap opens at the rim.
            var inner = c + radial * 0.28f;
            var outer = c + radial * 0.47f;
            pen.Quad(inner - side, inner + side, outer + side, outer - side);
        }
        pen.Disc(c, 0.34f);
        pen.Disc(c, 0.13f, dark: true);
    }

    private static void Speaker(Pen pen)
    {
        pen.Rect(0.08f, 0.36f, 0.27f, 0.64f);
        pen.Quad(new(0.26f, 0.36f), new(0.5f, 0.14f), new(0.5f, 0.86f), new(0.26f, 0.64f));
    }

    private static void SoundOn(Pen pen)
    {
        Speaker(pen);
        pen.Arc(new(0.5f, 0.5f), 0.13f, 0.2f, -50f, 50f);
        pen.Arc(new(0.5f, 0.5f), 0.28f, 0.35f, -50f, 50f);
    }

    private static void SoundOff(Pen pen)
    {
        Speaker(pen);
        pen.Line(new(0.62f, 0.35f), new(0.9f, 0.65f), 0.08f, round: true);
        pen.Line(new(0.62f, 0.65f), new(0.9f, 0.35f), 0.08f, round: true);
    }

    private static void Shield(Pen pen)
    {
        Span<Vector2> outline =
        [
            new(0.5f, 0.94f), new(0.86f, 0.8f), new(0.84f, 0.5f), new(0.72f, 0.26f),
            new(0.5f, 0.06f), new(0.28f, 0.26f), new(0.16f, 0.5f), new(0.14f, 0.8f),
        ];
        var c = new Vector2(0.5f, 0.52f);
        pen.Fan(c, outline);
        // Shrinks the points in place towards c, so the top goes from 0.94 to 0.52 + 0.42 × 0.62 ≈
        // 0.78. The full-size fan has already been drawn by now and no longer needs them.
        for (int i = 0; i < outline.Length; i++) outline[i] = c + (outline[i] - c) * 0.62f;
        pen.Fan(c, outline, dark: true);
    }

    private static void Bolt(Pen pen)
    {
        Vector2 a = new(0.66f, 0.96f), b = new(0.2f, 0.42f), c = new(0.47f, 0.42f);
        Vector2 d = new(0.36f, 0.04f), e = new(0.8f, 0.58f), f = new(0.53f, 0.58f);
        // The two halves share the edge from c to f, so they meet without a gap.
        pen.Quad(a, b, c, f);
        pen.Quad(c, d, e, f);
    }

    private static void Trophy(Pen pen)
    {
        pen.Arc(new(0.27f, 0.68f), 0.07f, 0.13f, 90f, 270f);
        pen.Arc(new(0.73f, 0.68f), 0.07f, 0.13f, -90f, 90f);
        pen.Rect(0.27f, 0.52f, 0.73f, 0.9f);
        // An inner radius of zero makes this a filled half disc. Its radius of 0.23 is half the
        // cup's width, so it rounds off the bottom flush with the sides.
        pen.Arc(new(0.5f, 0.52f), 0f, 0.23f, 180f, 360f);
        pen.Rect(0.45f, 0.18f, 0.55f, 0.32f);
        pen.Rect(0.28f, 0.06f, 0.72f, 0.18f);
        pen.Rect(0.35f, 0.18f, 0.65f, 0.22f, dark: true);
    }

    private static void Book(Pen pen)
    {
        pen.Quad(new(0.06f, 0.2f), new(0.47f, 0.12f), new(0.47f, 0.82f), new(0.06f, 0.9f));
        pen.Quad(new(0.53f, 0.12f), new(0.94f, 0.2f), new(0.94f, 0.9f), new(0.53f, 0.82f));
        for (int i = 0; i < 3; i++)
        {
            // The lines of text sit at 0.66, 0.52 and 0.38, and drop 0.05 towards the spine to run
            // nearly parallel to the sloping page edges.
            float v = 0.66f - i * 0.14f;
            pen.Line(new(0.14f, v + 0.04f), new(0.4f, v - 0.01f), 0.035f, dark: true);
            pen.Line(new(0.6f, v - 0.01f), new(0.86f, v + 0.04f), 0.035f, dark: true);
        }
    }

    private static void Cart(Pen pen)
    {
        pen.Line(new(0.04f, 0.84f), new(0.2f, 0.84f), 0.07f, round: true);
        pen.Line(new(0.2f, 0.84f), new(0.32f, 0.3f), 0.07f, round: true);
        pen.Quad(new(0.22f, 0.72f), new(0.94f, 0.72f), new(0.82f, 0.38f), new(0.3f, 0.38f));
        pen.Line(new(0.32f, 0.3f), new(0.84f, 0.3f), 0.07f, round: true);
        pen.Disc(new(0.38f, 0.15f), 0.08f);
        pen.Disc(new(0.78f, 0.15f), 0.08f);
    }

    /// <summary>A ring open at the top with a bar through the gap: the sign for switching off.</summary>
    private static void Power(Pen pen)
    {
        // 420 is 60 plus a full turn: the ring sweeps 300 degrees through the bottom and leaves 60
        // to 120 open. Ending at 60 instead would describe the gap itself.
        pen.Arc(new(0.5f, 0.45f), 0.28f, 0.39f, 120f, 420f);
        pen.Line(new(0.5f, 0.5f), new(0.5f, 0.9f), 0.12f, round: true);
    }

    /// <summary>A camera of film: a body and its lens.</summary>
    private static void Film(Pen pen)
    {
        pen.RoundRect(0.06f, 0.24f, 0.66f, 0.76f, 0.3f);
        pen.Triangle(new(0.6f, 0.5f), new(0.94f, 0.24f), new(0.94f, 0.76f));
        pen.Disc(new(0.36f, 0.5f), 0.12f, dark: true);
    }

    /// <summary>A cell of ice with the chevrons that show which way it slides the hero.</summary>
    private static void Ice(Pen pen)
    {
        pen.RoundRect(0.08f, 0.08f, 0.92f, 0.92f, 0.25f);
        // Each value is the height of a chevron's feet, with its peak 0.2 higher.
        foreach (float v in (ReadOnlySpan<float>)[0.28f, 0.52f])
        {
            pen.Line(new(0.28f, v), new(0.5f, v + 0.2f), 0.09f, round: true, dark: true);
            pen.Line(new(0.5f, v + 0.2f), new(0.72f, v), 0.09f, round: true, dark: true);
        }
    }

    /// <summary>A cushion and the arrow of the bounce back off it.</summary>
    private static void Bumper(Pen pen)
    {
        pen.RoundRect(0.1f, 0.06f, 0.9f, 0.42f, 0.6f);
        pen.RoundRect(0.2f, 0.14f, 0.8f, 0.34f, 0.6f, dark: true);
        pen.Triangle(new(0.5f, 0.96f), new(0.26f, 0.7f), new(0.74f, 0.7f));
        pen.Rect(0.42f, 0.48f, 0.58f, 0.72f);
    }

    /// <summary>A pressure plate in its rim, and the foot's push down onto it.</summary>
    private static void Plate(Pen pen)
    {
        pen.RoundRect(0.04f, 0.06f, 0.96f, 0.3f, 0.5f, dark: true);
        pen.RoundRect(0.14f, 0.12f, 0.86f, 0.36f, 0.5f);
        // The tip is at the bottom, 0.08 above the plate's top edge at 0.36, so the arrow stays
        // clear of the plate.
        pen.Triangle(new(0.5f, 0.44f), new(0.28f, 0.68f), new(0.72f, 0.68f));
        pen.Rect(0.42f, 0.66f, 0.58f, 0.94f);
    }

    /// <summary>A barred gate under its arch.</summary>
    private static void Gate(Pen pen)
    {
        // The arch's ends, 0.1 to 0.2 and 0.8 to 0.9, land exactly on the two posts drawn next.
        pen.Arc(new(0.5f, 0.62f), 0.3f, 0.4f, 0f, 180f);
        pen.Rect(0.1f, 0.06f, 0.2f, 0.62f);
        pen.Rect(0.8f, 0.06f, 0.9f, 0.62f);
        for (int i = 0; i < 3; i++) pen.Rect(0.3f + i * 0.17f, 0.06f, 0.37f + i * 0.17f, 0.86f, dark: true);
        pen.Rect(0.2f, 0.36f, 0.8f, 0.44f, dark: true);
    }

    /// <summary>A flame with its hotter heart.</summary>
    private static void Flame(Pen pen)
    {
        pen.Disc(new(0.5f, 0.34f), 0.28f);
        // The base lies at 0.4, where the disc is about as wide as the triangle (0.55 against
        // 0.54), so the outline passes smoothly from round to pointed. The inner flame is built
        // the same way.
        pen.Triangle(new(0.5f, 0.96f), new(0.23f, 0.4f), new(0.77f, 0.4f));
        pen.Disc(new(0.5f, 0.28f), 0.14f, dark: true);
        pen.Triangle(new(0.5f, 0.62f), new(0.37f, 0.3f), new(0.63f, 0.3f), dark: true);
    }

    // The classic heart curve, scaled into the unit square.
    private static Vector2[] HeartOutline(int count)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            // One full turn in equal steps, 9 degrees each for 40 points. The first point is not
            // repeated at the end, so whoever draws the outline must close it.
            float t = i * 2f * MathF.PI / count;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's x runs from -16 to 16, which becomes about 0.03 to 0.97. At t = 0 the
            // notch (0, 5) lands near (0.5, 0.87), and at half a turn the tip (0, -17) near (0.5,
            // 0.13).
            points[i] = new Vector2(0.5f + x / 34f, 0.5f + (y + 6f) / 30f);
        }
        return points;
    }

    /// <summary>Maps unit-square points (v up) to screen pixels (y down) and draws shapes there.</summary>
    private ref struct Pen(Vector2 topLeft, float size, RlColor color, RlColor dark)
    {
        /// <summary>
        /// Quarter turns anticlockwise about the square's centre; zero unless set. Pen is a value
        /// type, so setting this affects only the copy at hand.
        /// </summary>
        public int Turns;

        private readonly Vector2 P(Vector2 uv)
        {
            // Each pass maps (u, v) to (1 - v, u). Turning has to come before the flip below,
            // while v still points up, or the icon would turn the other way.
            for (int i = 0; i < Turns; i++) uv = new Vector2(1f - uv.Y, uv.X);
            return new Vector2(topLeft.X + uv.X * size, topLeft.Y + (1f - uv.Y) * size);
        }

        private readonly RlColor C(bool isDark) => isDark ? dark : color;

        // The interface pass draws without face culling, so the winding of these does not matter.
        public readonly void Triangle(Vector2 a, Vector2 b, Vector2 c, bool dark = false) =>
            Raylib.DrawTriangle(P(a), P(b), P(c), C(dark));

        /// <summary>
        /// Split along the diagonal from a to c: give the corners in order round the shape, with
        /// that diagonal inside it, or the two triangles cover the wrong area.
        /// </summary>
        public readonly void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool dark = false)
        {
            Triangle(a, b, c, dark);
            Triangle(a, c, d, dark);
        }

        public readonly void Rect(float u0, float v0, float u1, float v1, bool dark = false) =>
            Quad(new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), dark);

        public readonly void RoundRect(float u0, float v0, float u1, float v1, float roundness, bool dark = false)
        {
            // The flip of y and any turns can change which corner is top left, so the rectangle is
            // rebuilt from the smaller and larger coordinates. This works because quarter turns
            // keep its sides parallel to the axes.
            var a = P(new(u0, v1));
            var b = P(new(u1, v0));
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            // Roundness is a share of the shorter side, 1 giving half-round ends; zero segments
            // leaves their number to raylib.
            Raylib.DrawRectangleRounded(new Rectangle(min, max - min), roundness, 0, C(dark));
        }

        public readonly void Disc(Vector2 centre, float radius, bool dark = false) =>
            Raylib.DrawCircleV(P(centre), radius * size, C(dark));

        /// <summary>A thick arc between two angles in degrees, anticlockwise from +u.</summary>
        public readonly void Arc(Vector2 centre, float inner, float outer, float from, float to, bool dark = false)
        {
            // Screen y points down, so raylib's angles run clockwise; quarter turns shift them too.
            float turn = Turns * 90f;
            // Negating the angles reverses their order, so they are swapped to keep the start
            // below the end: 40 to 320 becomes -320 to -40.
            Raylib.DrawRing(P(centre), inner * size, outer * size, -(to + turn), -(from + turn), 32, C(dark));
        }

        public readonly void Line(Vector2 a, Vector2 b, float thickness, bool round = false, bool dark = false)
        {
            var pa = P(a);
            var pb = P(b);
            Raylib.DrawLineEx(pa, pb, thickness * size, C(dark));
            if (!round) return;
            // The discs are as wide as the stroke, so a round line reaches half its thickness
            // beyond each end point.
            Raylib.DrawCircleV(pa, thickness * size * 0.5f, C(dark));
            Raylib.DrawCircleV(pb, thickness * size * 0.5f, C(dark));
        }

        public readonly void Fan(Vector2 centre, ReadOnlySpan<Vector2> outline, bool dark = false)
        {
            // The remainder closes the outline, so eight points give eight triangles and an empty
            // outline draws nothing. Hollows are fine as long as the centre has a straight view of
            // every edge; otherwise triangles spill outside the shape.
            for (int i = 0; i < outline.Length; i++)
                Triangle(centre, outline[i], outline[(i + 1) % outline.Length], dark);
        }
    }
}
