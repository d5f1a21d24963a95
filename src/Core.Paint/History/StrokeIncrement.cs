namespace Velk.Core.Paint;

/// <summary>One finished paint operation, with all that is needed to paint it again.</summary>
/// <param name="Path">Every stamp of a stroke, in order; empty for a fill or a clear.</param>
/// <param name="PbrValues">Metallic, bump and roughness.</param>
/// <param name="PbrMask">1 for each of those that the operation wrote.</param>
public readonly record struct StrokeIncrement(
    Guid Target, long TextureVersion, StrokeOp Op, StrokeSample[]? Path, PaintBrushSpec Brush, PaintToolKind Tool, Vector4 Color,
    Vector3 PbrValues, Vector3 PbrMask, int[]? FillFaces)
{
    public StrokeIncrement(Guid target, long textureVersion, StrokeOp op, StrokeSample[]? path, PaintBrushSpec brush)
        : this(target, textureVersion, op, path, brush, PaintToolKind.Brush, new Vector4(1, 0, 0, 1), default, default, null)
    {
    }

    public int[]? FillFaces { get; } = FillFaces?.ToArray();

    public int PointCount => Path?.Length ?? 0;

    /// <summary>Names a UV layout at a texture size. A record made under another one must not be replayed.</summary>
    public static long MakeTextureVersion(int uvVersion, int textureSize) =>
        (long)Math.Max(0, uvVersion) << 32 | (uint)Math.Max(0, textureSize);

    public static int UvVersionOf(long textureVersion) => (int)(textureVersion >> 32);

    public static int TextureSizeOf(long textureVersion) => (int)textureVersion;

    public bool IsReplayable(Guid target, long currentTextureVersion) =>
        Target == target && TextureVersion == currentTextureVersion;
}
