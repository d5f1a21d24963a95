using Velk.App.Paint;

namespace Velk.App.UI;

/// <summary>
/// Follows a pointer across the model and paints its track. A straight line in the texture is only right while the surface under
/// the pointer runs on unbroken, so a move is halved until it does; at a seam or a silhouette the line then runs up to the edge
/// from both sides without crossing the atlas.
/// </summary>
internal sealed class SurfaceTracer(PaintCanvas canvas, PaintModeHost.ViewportPickUv pickUv)
{
    private const float FinestStepPixels = 0.5f;

    // How far the middle of a move may lie from the middle of its line in the texture: a share of that line, but always a hair.
    // A break puts it at one end, which is half the length away.
    private const float BendAllowed = 0.1f;
    private const float BendAlwaysAllowedUv = 1f / 4096;

    // Bounds the work of one move over a mesh whose every face is an island.
    private const int MaxPicksPerMove = 96;

    private Point _last;
    private int _picksLeft;

    /// <param name="Uv">Null off the model.</param>
    public readonly record struct Point(Vector2 Screen, float Pressure, Vector2? Uv, int Island);

    public int[] FaceIslands { get; set; } = [];

    public Point Pick(Vector2 screen, float pressure)
    {
        if (!pickUv(screen, out Vector2 uv))
            return new Point(screen, pressure, null, -1);
        // The pick leaves its face on the canvas.
        int face = canvas.FillFaceHint;
        return new Point(screen, pressure, uv, (uint)face < FaceIslands.Length ? FaceIslands[face] : -1);
    }

    public void StartAt(Point point) => Paint(point);

    /// <returns>Whether the pointer is on the model.</returns>
    public bool MoveTo(Vector2 screen, float pressure)
    {
        _picksLeft = MaxPicksPerMove;
        if (screen != _last.Screen)
            TraceTo(Pick(screen, pressure));
        return _last.Uv is not null;
    }

    private static bool RunsStraight(Point from, Point middle, Point to) =>
        from.Island == middle.Island && middle.Island == to.Island && (from.Uv, middle.Uv, to.Uv) switch
        {
            ({ } a, { } m, { } b) =>
                Vector2.Distance(m, (a + b) / 2) <= MathF.Max(BendAllowed * Vector2.Distance(a, b), BendAlwaysAllowedUv),
            var uvs => uvs is (null, null, null),
        };

    private void TraceTo(Point to)
    {
        if (_picksLeft-- <= 0)
        {
            Jump(to);
            return;
        }

        Point middle = Pick((_last.Screen + to.Screen) / 2, (_last.Pressure + to.Pressure) / 2);
        if (RunsStraight(_last, middle, to))
        {
            Paint(middle);
            Paint(to);
        }
        else if (Vector2.Distance(_last.Screen, to.Screen) <= FinestStepPixels)
        {
            Jump(to);
        }
        else
        {
            TraceTo(middle);
            TraceTo(to);
        }
    }

    private void Jump(Point to)
    {
        canvas.CrossSeam();
        Paint(to);
    }

    private void Paint(Point point)
    {
        _last = point;
        if (point.Uv is { } uv)
            canvas.PaintFromUV(uv, point.Pressure);
    }
}
