/*
 * Describes the robot as pieces with a position, a rotation and a paint function. Figure takes the
 * shapes from Pieces(), and TextureBaker calls the paint functions for each texel. They receive
 * the offset from the piece's centre along the figure's axes, not the piece's own, so -z is the
 * front even on a turned piece. Marks are signed distances laid on with With, and a later mark
 * covers an earlier one.
 */
using Velk.Platform;
using static Velk.Models.Decal;
using static Velk.Models.Piece;

namespace Velk.Models;

/// <summary>The model that the studio opens with: a small robot, waving.</summary>
internal static class Robot
{
    private static readonly Color Shell = Color.FromRgb(0xF4F1EA);
    private static readonly Color Groove = Color.FromRgb(0xB4B2AE);
    private static readonly Color Orange = Color.FromRgb(0xFF8A3D);
    private static readonly Color Joint = Color.FromRgb(0x465062);
    private static readonly Color Glass = Color.FromRgb(0x141B2B);
    private static readonly Color Light = Color.FromRgb(0x5FE8FF);
    private static readonly Color Blush = Color.FromRgb(0xFF7B9C);

    /// <summary>
    /// Angles above 90 degrees point upwards: at 138 the right-hand term of Along is 0.743, which
    /// lifts the forearm at +x into a wave.
    /// </summary>
    public static IEnumerable<Piece> Pieces() =>
        [.. Head(), .. Body(), .. Arm(-1, upperDegrees: 30, lowerDegrees: 8), .. Arm(+1, 72, 138), .. Leg(-1), .. Leg(+1)];

    /// <summary>
    /// FacingFront turns a shape's y axis to the front, so the three half sizes of such a piece
    /// read as width, depth and height.
    /// </summary>
    private static Piece[] Head() =>
    [
        new(new Puck(new(0.6f, 0.44f, 0.44f), 0.33f, 0.17f, 6, 4), new(0, 0.62f, 0), FacingFront, PaintHead),
        new(new Puck(new(0.46f, 0.06f, 0.3f), 0.21f, 0.045f, 6), new(0, 0.61f, -0.41f), FacingFront, PaintFace),
        new(Puck.Disc(0.19f, 0.075f, 0.05f, 5), new(-0.62f, 0.6f, 0), FacingSide, PaintEar),
        new(Puck.Disc(0.19f, 0.075f, 0.05f, 5), new(0.62f, 0.6f, 0), FacingSide, PaintEar),
        new(Puck.Disc(0.1f, 0.035f, 0.025f, 3), new(0, 1.07f, 0), Upright, Joint),
        new(Puck.Disc(0.02f, 0.11f, 0.01f, 2), new(0, 1.18f, 0), Upright, Joint),
        new(Puck.Ball(0.075f), new(0, 1.32f, 0), Upright, Orange),
    ];

    private static Piece[] Body() =>
    [
        new(Puck.Disc(0.17f, 0.08f, 0.02f), new(0, 0.14f, 0), Upright, PaintRibs),
        new(new Puck(new(0.4f, 0.36f, 0.31f), 0.24f, 0.19f, 5, 4), new(0, -0.25f, 0), Upright, PaintBody),
        new(Puck.Disc(0.125f, 0.03f, 0.02f, 5), new(0, -0.18f, -0.31f), FacingFront, PaintCore),
        new(new Puck(new(0.24f, 0.1f, 0.21f), 0.09f, 0.06f), new(0, -0.2f, 0.35f), FacingFront, PaintPack),
    ];

    /// <summary>The angles are measured from hanging straight down, outwards.</summary>
    private static Piece[] Arm(int side, float upperDegrees, float lowerDegrees)
    {
        // The chain runs from shoulder to elbow to hand, each joint derived from the one before,
        // so a changed angle carries the rest of the arm along.
        Vector3 shoulder = new(side * 0.44f, -0.1f, 0);
        Vector3 elbow = shoulder + Along(upperDegrees) * 0.24f;
        Vector3 lower = Along(lowerDegrees);
        Vector3 hand = elbow + lower * 0.3f;
        // A turn about z by side * degrees takes straight down to exactly the direction that Along
        // gives, so the shape lines up with its bone. Both must use the same sign.
        Vector3 lowerTurn = new(0, 0, side * lowerDegrees);
        // The upper arm is centred midway between its joints. The forearm's stripe measures p
        // along lower, because p is not in the arm's own axes; it covers 0.027 to 0.063 from the
        // centre towards the hand.
        return
        [
            new(Puck.Ball(0.115f), shoulder, Upright, Orange),
            new(Puck.Disc(0.052f, 0.12f, 0.02f, 2), (shoulder + elbow) / 2, new(0, 0, side * upperDegrees), Joint),
            new(new Puck(new(0.1f, 0.14f, 0.1f), 0.1f, 0.07f, 4, 4), elbow + lower * 0.09f, lowerTurn,
                p => Shell.With(Orange, Outline(Vector3.Dot(p, lower) - 0.045f, 0.018f))),
            new(new Puck(new(0.08f, 0.055f, 0.095f), 0.07f, 0.045f), hand, FacingFront, Joint),
        ];

        // 0 degrees gives (0, -1, 0) and 90 gives (side, 0, 0).
        Vector3 Along(float degrees) => new(side * float.SinPi(degrees / 180), -float.CosPi(degrees / 180), 0);
    }

    /// <summary>
    /// The foot's toe turns 10 degrees outwards. Its sole is laid on after the orange toe, so it
    /// stays dark there too.
    /// </summary>
    private static Piece[] Leg(int side) =>
    [
        new(Puck.Disc(0.085f, 0.12f, 0.02f, 3), new(side * 0.19f, -0.68f, 0), Upright, PaintRibs),
        new(new Puck(new(0.16f, 0.11f, 0.23f), 0.15f, 0.085f, 4, 4), new(side * 0.21f, -0.87f, -0.05f), new(0, side * -10, 0),
            p => Shell.With(Orange, p.Z + 0.11f).With(Joint, p.Y + 0.055f)),
    ];

    private static Color PaintHead(Vector3 p)
    {
        // The larger of two distances is the overlap of two regions: a stripe 0.22 wide, above y =
        // 0.27. In front of z = -0.25 the lower edge climbs with depth, so at z = -0.35 the stripe
        // starts at y = 0.37.
        Color color = Shell.With(Orange, MathF.Max(MathF.Abs(p.X) - 0.11f, 0.27f - p.Y + MathF.Max(0, -p.Z - 0.25f)))
            .With(Groove, Outline(p.Z + 0.22f, 0.004f));
        // Front drops z, so without the test for the back half the slots would show on the front
        // as well. They lie at y = -0.105, -0.03 and 0.045.
        for (int slot = -1; slot <= 1 && p.Z > 0; slot++)
            color = color.With(Joint, Box(Front(p), new(0, slot * 0.075f - 0.03f), new(0.19f, 0.016f), 0.016f));
        return color;
    }

    private static Color PaintFace(Vector3 p)
    {
        // Folding x draws both eyes and both cheeks from one mark each. The white glints fold
        // around x = -0.014 instead, which shifts both the same way, to 0.176 and -0.204, rather
        // than mirroring them.
        Vector2 q = Mirrored(p);
        return Color.Lerp(Glass, Joint, p.Y * 1.1f)
            .WithGlow(Light, Box(q, new(0.19f, 0.04f), new(0.058f, 0.098f), 0.058f), 0.028f)
            .With(Color.White, Circle(new Vector2(MathF.Abs(p.X + 0.014f), p.Y), new(0.19f, 0.085f), 0.02f))
            .WithGlow(Light, Smile(q, new(0, -0.035f), 0.11f, 0.75f, 0.013f), 0.014f)
            .WithGlow(Blush, Box(q, new(0.3f, -0.115f), new(0.042f, 0.015f), 0.015f), 0.016f);
    }

    private static Color PaintEar(Vector3 p)
    {
        // The ear's axis is x, so the distance from it uses y and z. The light ring runs from
        // 0.049 to 0.071.
        float radius = new Vector2(p.Y, p.Z).Length();
        return Orange.With(Joint, radius - 0.11f).With(Light, Outline(radius - 0.06f, 0.011f));
    }

    /// <summary>
    /// IEEERemainder gives the signed distance to the nearest multiple of 0.045, so lines are
    /// centred on 0, ±0.045 and so on. The % operator would not round to the nearest and would cut
    /// them in half.
    /// </summary>
    private static Color PaintRibs(Vector3 p) => Joint.With(Glass, Outline(MathF.IEEERemainder(p.Y, 0.045f), 0.005f));

    private static Color PaintBody(Vector3 p)
    {
        // The orange band spans y from -0.25 to -0.17 and so sits right on the edge of the dark
        // lower part.
        Color color = Shell.With(Joint, p.Y + 0.25f).With(Orange, Outline(p.Y + 0.21f, 0.04f));
        // The panel marks ignore z, so the back has to leave before they are drawn.
        if (p.Z > 0)
            return color;
        Vector2 q = Mirrored(p);
        return color.With(Groove, Outline(Box(q, new(0, 0.06f), new(0.24f, 0.18f), 0.08f), 0.004f))
            .With(Joint, Circle(q, new(0.185f, -0.06f), 0.012f))
            .With(Joint, Box(q, new(0, -0.21f), new(0.07f, 0.022f), 0.022f));
    }

    private static Color PaintCore(Vector3 p)
    {
        // From the centre outwards: white to 0.022, light to 0.055, glass to 0.095, then the joint
        // colour.
        float radius = Front(p).Length();
        return Joint.With(Glass, radius - 0.095f).WithGlow(Light, radius - 0.055f, 0.02f).With(Color.White, radius - 0.022f);
    }

    private static Color PaintPack(Vector3 p)
    {
        Color color = Orange.With(Glass, Box(Front(p), Vector2.Zero, new(0.15f, 0.075f), 0.035f));
        // The bars are centred at x = -0.082, 0 and 0.082, which leaves 0.024 between them.
        for (int bar = -1; bar <= 1; bar++)
            color = color.With(Light, Box(Front(p), new(bar * 0.082f, 0), new(0.029f, 0.042f), 0.012f));
        return color;
    }
}
