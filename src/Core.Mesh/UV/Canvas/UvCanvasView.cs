namespace Velk.Core.Mesh.UV;

/// <summary>The pan and zoom between UV space (v up) and canvas units (y down).</summary>
public sealed class UvCanvasView
{
    public const float GridMinSpacingDp = 12;
    public const float ZoomStep = 1.25f;
    private const float MinContentSize = 1e-4f;

    /// <summary>Coarsest first.</summary>
    public static ReadOnlySpan<float> GridSteps => [1, 0.25f, 0.0625f, 0.015625f];

    /// <summary>Canvas units per UV unit.</summary>
    public float Scale { get; set; } = 200;

    /// <summary>The canvas position of UV (0, 0).</summary>
    public Vector2 Origin { get; set; }

    public float MinScale { get; set; } = 4;
    public float MaxScale { get; set; } = 8000;

    public static bool IsValidSize(float width, float height) => IsPositiveFinite(width) && IsPositiveFinite(height);

    public static bool ShouldDrawGrid(float scale, float step) => scale > 0 && step > 0 && scale * step >= GridMinSpacingDp;

    /// <summary>The finest grid step whose lines are far enough apart, or the coarsest.</summary>
    public static float GridStepFor(float scale)
    {
        int level = GridSteps.Length - 1;
        while (level > 0 && !ShouldDrawGrid(scale, GridSteps[level]))
            level--;
        return GridSteps[level];
    }

    public static void UnitBox(out Vector2 min, out Vector2 max) => (min, max) = (Vector2.Zero, Vector2.One);

    public Vector2 UvToCanvas(Vector2 uv) => new(Origin.X + uv.X * Scale, Origin.Y - uv.Y * Scale);

    public Vector2 CanvasToUv(Vector2 point) => new((point.X - Origin.X) / Scale, (Origin.Y - point.Y) / Scale);

    /// <summary>Centres the content as large as it fits, with <paramref name="pad"/> on each side where there is room.</summary>
    public void Fit(Vector2 contentMin, Vector2 contentMax, float width, float height, float pad)
    {
        if (!IsValidSize(width, height))
            return;
        float margins = pad > 0 ? 2 * pad : 0;
        var content = new UvBox(contentMin, contentMax);
        Scale = ClampScale(MathF.Min(ScaleToFit(width, content.Size.X), ScaleToFit(height, content.Size.Y)));
        Pin(content.Center, new Vector2(width, height) * 0.5f);

        float ScaleToFit(float size, float extent) =>
            (size - margins > 1 ? size - margins : size) / MathF.Max(extent, MinContentSize);
    }

    public void ZoomAt(Vector2 anchor, float factor) => SetScaleAt(Scale * factor, anchor);

    /// <summary>Changes the scale and keeps the UV under <paramref name="anchor"/> where it is.</summary>
    public void SetScaleAt(float scale, Vector2 anchor)
    {
        if (!IsPositiveFinite(scale))
            return;
        Vector2 uv = CanvasToUv(anchor);
        Scale = ClampScale(scale);
        Pin(uv, anchor);
    }

    public void Pan(Vector2 delta)
    {
        if (!float.IsNaN(delta.X) && !float.IsNaN(delta.Y))
            Origin += delta;
    }

    public float ClampScale(float scale) => scale > 0 ? Math.Clamp(scale, MinScale, MaxScale) : MinScale;

    private static bool IsPositiveFinite(float value) => value > 0 && float.IsFinite(value);

    private void Pin(Vector2 uv, Vector2 point) => Origin = new Vector2(point.X - uv.X * Scale, point.Y + uv.Y * Scale);
}
