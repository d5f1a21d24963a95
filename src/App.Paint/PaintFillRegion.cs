namespace Velk.App.Paint;

/// <summary>The faces a fill covers, ascending, and the UV loop of each in the same order.</summary>
public sealed record PaintFillRegion(int[] Faces, Vector2[][] Polygons);
