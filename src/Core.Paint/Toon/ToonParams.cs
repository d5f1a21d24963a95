/*
 * Holds an immutable set of toon values whose init accessors clamp the input and replace NaN or
 * infinity with a fallback. The constructor and the With methods both go through these accessors,
 * so the ranges hold on either path. The flavour decides whether smoothness, tones, highlight
 * intensity and outline width follow the input or stay fixed. A default(ToonParams) runs no
 * accessor and holds zeros, so use Default instead.
 */
namespace Velk.Core.Paint;

/// <summary>The toon style's settings. Every value is normalised as it is set, by the rules of the flavour.</summary>
public readonly record struct ToonParams
{
    public const float AnimeHardEdgeSmooth = 0.01f;
    public const float AnimeTones = 2;
    public const float OutlineWidthMax = 0.01f;
    private const float DefaultThreshold = 0.5f;
    private const float DefaultSmooth = 0.1f;
    private const float DefaultTones = 3;
    private const float DefaultSpecIntensity = 0.35f;
    private const float DefaultSpecRange = 0.5f;
    private const float DefaultOutlineWidth = 0.004f;
    private static readonly Vector3 DefaultShadowColor = new(0.5f, 0.5f, 0.6f);
    private static readonly Vector3 DefaultOutlineColor = new(0.1f, 0.1f, 0.18f);

    public ToonParams(
        ToonFlavor flavor, Vector3 shadow, float threshold, float shadowOpacity, float smooth, float tones,
        Vector3 specColor, float specIntensity, float specRange, Vector3 outlineColor, float outlineWidth)
    {
        // Must be assigned first: the accessors below read IsCel, and an unset flavour is zero,
        // which counts as Anime.
        Flavor = flavor;
        ShadowColor = shadow;
        Threshold = threshold;
        ShadowOpacity = shadowOpacity;
        Smooth = smooth;
        Tones = tones;
        SpecColor = specColor;
        SpecIntensity = specIntensity;
        SpecRange = specRange;
        OutlineColor = outlineColor;
        OutlineWidth = outlineWidth;
    }

    public static ToonParams Default => DefaultFor(ToonFlavor.Anime);

    public ToonFlavor Flavor { get; }
    public Vector3 ShadowColor { get; private init => field = ClampColor(value, DefaultShadowColor); }
    public float Threshold { get; private init => field = Clamp(value, 0, 1, DefaultThreshold); }
    public float ShadowOpacity { get; private init => field = Clamp(value, 0, 1, 1); }
    /// <summary>
    /// Cel keeps 0.01 to 0.5; Anime ignores the input and stores its hard edge.
    /// </summary>
    public float Smooth { get; private init => field = IsCel ? Clamp(value, 0.01f, 0.5f, DefaultSmooth) : AnimeHardEdgeSmooth; }
    public float Tones { get; private init => field = IsCel ? SnapTones(value) : AnimeTones; }
    public Vector3 SpecColor { get; private init => field = ClampColor(value, Vector3.One); }
    /// <summary>
    /// A non-finite intensity turns the highlight off instead of restoring 0.35.
    /// </summary>
    public float SpecIntensity { get; private init => field = IsCel ? Clamp(value, 0, 1, 0) : 0; }
    public float SpecRange { get; private init => field = Clamp(value, 0, 1, DefaultSpecRange); }
    public Vector3 OutlineColor { get; private init => field = ClampColor(value, DefaultOutlineColor); }
    public float OutlineWidth { get; private init => field = IsCel ? Clamp(value, 0, OutlineWidthMax, DefaultOutlineWidth) : 0; }

    private bool IsCel => Flavor == ToonFlavor.Cel;

    /// <summary>
    /// Both flavours get the same arguments; for Anime the accessors turn them into smoothness
    /// 0.01, 2 tones, and zero highlight intensity and outline width.
    /// </summary>
    public static ToonParams DefaultFor(ToonFlavor flavor) => new(
        flavor, DefaultShadowColor, DefaultThreshold, 1, DefaultSmooth, DefaultTones,
        Vector3.One, DefaultSpecIntensity, DefaultSpecRange, DefaultOutlineColor, DefaultOutlineWidth);

    public static float Clamp(float value, float min, float max, float fallback) =>
        PaintMath.ClampFinite(value, min, max, fallback);

    /// <summary>
    /// Halves round away from zero, so 2.5 gives 3, where the default rounding to even would give
    /// 2. 7 is clamped to 4, and NaN passes through Round and becomes 3.
    /// </summary>
    public static float SnapTones(float value) => Clamp(MathF.Round(value, MidpointRounding.AwayFromZero), 2, 4, DefaultTones);

    /// <summary>Switching the flavour resets every value to its defaults.</summary>
    public ToonParams WithFlavor(ToonFlavor flavor) => DefaultFor(flavor);

    /// <summary>
    /// Each copy reruns only the accessor of the property it sets. Under Anime, WithSmooth,
    /// WithTones, WithSpecIntensity and WithOutlineWidth therefore leave the fixed values in place.
    /// </summary>
    public ToonParams WithShadow(Vector3 color) => this with { ShadowColor = color };
    public ToonParams WithThreshold(float value) => this with { Threshold = value };
    public ToonParams WithShadowOpacity(float value) => this with { ShadowOpacity = value };
    public ToonParams WithSmooth(float value) => this with { Smooth = value };
    public ToonParams WithTones(float value) => this with { Tones = value };
    public ToonParams WithSpecIntensity(float value) => this with { SpecIntensity = value };
    public ToonParams WithSpecRange(float value) => this with { SpecRange = value };
    public ToonParams WithSpecColor(Vector3 color) => this with { SpecColor = color };
    public ToonParams WithOutlineWidth(float value) => this with { OutlineWidth = value };
    public ToonParams WithOutlineColor(Vector3 color) => this with { OutlineColor = color };

    /// <summary>
    /// Channels fall back one by one: a NaN red takes the fallback's red while valid green and blue
    /// are kept.
    /// </summary>
    private static Vector3 ClampColor(Vector3 color, Vector3 fallback) =>
        new(Clamp(color.X, 0, 1, fallback.X), Clamp(color.Y, 0, 1, fallback.Y), Clamp(color.Z, 0, 1, fallback.Z));
}
