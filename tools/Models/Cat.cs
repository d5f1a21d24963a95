/*
 * Describes a cat as a list of rounded pieces, each with a position, a rotation and either a plain
 * colour or a function that paints it by point. Pieces lists the body, head and tail once and
 * takes the paired parts from Side. The head is at negative Z and the tail at positive Z.
 */
using Velk.Platform;
using static Velk.Models.Decal;
using static Velk.Models.Piece;

namespace Velk.Models;

/// <summary>The model that the smoke scenarios import.</summary>
internal static class Cat
{
    private static readonly Color Fur = Color.FromRgb(0xE9A557);
    private static readonly Color Stripe = Color.FromRgb(0xB96F2C);
    private static readonly Color Cream = Color.FromRgb(0xFBF0DC);
    private static readonly Color Dark = Color.FromRgb(0x2E2622);
    private static readonly Color Pink = Color.FromRgb(0xEE8F96);

    public static IEnumerable<Piece> Pieces() =>
    [
        new(Puck.Capsule(0.36f, 0.62f, 5, 6), Vector3.Zero, FacingFront, PaintCoat),
        new(new Puck(new(0.4f, 0.32f, 0.33f), 0.31f, 0.24f, 4, 6), new(0, 0.4f, -0.55f), FacingFront, PaintFace),
        new(Puck.Capsule(0.06f, 0.36f), new(0, 0.42f, 0.66f), new(25, 0, 0), Stripe),
        .. Side(-1),
        .. Side(+1),
    ];

    /// <summary>
    /// The sign sets X alone, so both sides share heights and rotations.
    /// </summary>
    private static Piece[] Side(int side) =>
    [
        new(new Puck(new(0.13f, 0.04f, 0.13f), 0.04f, 0.03f, 2), new(side * 0.22f, 0.68f, -0.55f), new(-45, 90, 90), Stripe),
        new(Puck.Capsule(0.11f, 0.26f, rimSteps: 2), new(side * 0.19f, -0.38f, -0.33f), Upright, PaintLeg),
        new(Puck.Capsule(0.11f, 0.26f, rimSteps: 2), new(side * 0.19f, -0.38f, 0.33f), Upright, PaintLeg),
    ];

    /// <summary>
    /// The remainder runs from −0.1 to 0.1, which repeats the stripes every 0.2 along Z: 0.25 gives
    /// 0.05.
    /// </summary>
    private static Color PaintCoat(Vector3 p) =>
        Fur.With(Stripe, Outline(MathF.IEEERemainder(p.Z, 0.2f), p.Y * 0.12f)).With(Cream, p.Y + 0.2f);

    private static Color PaintLeg(Vector3 p) => Fur.With(Cream, p.Y + 0.13f);

    /// <summary>
    /// Points with positive Z stay plain fur, which keeps the features off the back of the head.
    /// </summary>
    private static Color PaintFace(Vector3 p) => p.Z > 0 ? Fur : Fur
        .With(Cream, Circle(Mirrored(p), new(0.06f, -0.13f), 0.11f))
        .With(Dark, Box(Mirrored(p), new(0.15f, 0.04f), new(0.032f, 0.05f), 0.032f))
        .With(Dark, Smile(Mirrored(p), new(0.045f, -0.09f), 0.045f, 1.4f, 0.006f))
        .With(Pink, Box(Mirrored(p), new(0, -0.06f), new(0.035f, 0.022f), 0.022f));
}
