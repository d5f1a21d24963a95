using System.Runtime.CompilerServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.Interaction;

/// <summary>
/// Whether each of many points of a mesh is seen from an eye, with the answers of <see cref="SurfaceOcclusion.IsUnoccluded"/>:
/// the front faces that could hide a point are binned once by where they lie in a view from the eye, and each point's ray
/// is tested, by the same ray test, against the faces of its own bin.
/// </summary>
/// <remarks>
/// A depth buffer would settle most points without a ray, but every vertex and edge lies on the border of the faces it
/// belongs to, where a buffer cannot tell, so the exact ray would be cast for most of them anyway. Bins only choose which
/// triangles a ray is tested against, and they take every triangle whose view could hold the point, rounding included;
/// so the answers are those of the exact test, for a cost that follows the few faces around each point.
/// </remarks>
internal sealed class OcclusionGrid
{
    /// <summary>
    /// The share of the mesh's coordinates by which rounding could move a point of the view, taken far beyond what float
    /// rounding does: bins are widened by it, and faces this far behind the eye or every point are still kept.
    /// </summary>
    private const float RoundingShare = 1e-5f;

    /// <summary>A face with a corner nearer the eye's plane than this share of the coordinates is tested for every point.</summary>
    private const float NearShare = 1e-3f;

    /// <summary>A face turned away from the eye by more than this share of its size is never met from the front.</summary>
    private const float AwayShare = 1e-4f;

    /// <summary>Finer than the faces, so that a point's cell holds little more than the faces around it.</summary>
    private const int CellsPerTriangle = 2;

    private const int MaxCells = 1 << 20;

    /// <summary>Vertices or faces that one worker takes at a time.</summary>
    private const int ChunkSize = 4096;

    /// <summary>The least extent of the grid in the view, so that a region of one point still has cells of finite size.</summary>
    private const float MinRegionSize = 1e-6f;

    /// <summary>Beyond this many entries, as when huge faces overlap, every point takes the exact test instead.</summary>
    private const long MaxEntries = 1 << 23;

    private readonly EditablePoly _poly;
    private readonly Vector3 _eye;
    private readonly Vector3[] _points;
    private readonly int[] _cellOf;
    private readonly Int3[] _binned = [];
    private readonly Int3[] _loose = [];
    private readonly int[] _cellStart = [0];
    private readonly int[] _entries = [];
    private readonly SurfaceOcclusion? _rays;

    /// <param name="forward">The unit view direction in the mesh's space; the points lie in front of the eye along it.</param>
    /// <param name="points">The points to be tested, in the mesh's space; kept, not copied.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public OcclusionGrid(EditablePoly poly, Vector3 eye, Vector3 forward, Vector3[] points)
    {
        (_poly, _eye, _points) = (poly, eye, points);
        var view = View.From(eye, forward);
        var corners = ProjectVertices(view, poly, out float scale);
        var placed = PlacePoints(view, points, scale, out var region, out float farthest);
        _cellOf = new int[points.Length];
        Array.Fill(_cellOf, -1);
        if (region.X <= region.Z)
        {
            var (binned, boxes, kept, loose) = GatherTriangles(poly, corners, region, farthest, scale);
            var grid = Grid.Over(region, CellsPerTriangle * kept);
            if (Bin(grid, boxes.AsSpan(0, kept)) is { } bins)
            {
                (_binned, _loose, _cellStart, _entries) = (binned, loose, bins.Start, bins.Entries);
                for (int i = 0; i < points.Length; i++)
                    _cellOf[i] = placed[i].IsFinite() ? grid.CellOf(placed[i]) : -1;
            }
        }

        if (Array.IndexOf(_cellOf, -1) >= 0)
            _rays = new SurfaceOcclusion(poly, PickingSystem.EntryOf(poly), eye, treeAtOnce: true).Ready();
    }

    /// <summary>Whether no front face lies between the eye and the point; safe on any thread.</summary>
    public bool Sees(int point)
    {
        var target = _points[point];
        int cell = _cellOf[point];
        if (cell < 0)
            return _rays!.IsUnoccluded(target);
        if (!SurfaceOcclusion.TryAim(_eye, target, out var dir, out float reach))
            return false;

        var positions = _poly.Positions;
        foreach (int triangle in _entries.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]))
        {
            if (Hides(_binned[triangle], positions, dir, reach))
                return false;
        }
        foreach (var triangle in _loose)
        {
            if (Hides(triangle, positions, dir, reach))
                return false;
        }
        return true;
    }

    private bool Hides(Int3 triangle, ReadOnlySpan<Vector3> positions, Vector3 dir, float reach) =>
        PickingSystem.RayTriangle(
            _eye, dir, positions[triangle.X], positions[triangle.Y], positions[triangle.Z], out float t, out bool backface, out _)
        && !backface && t < reach;

    /// <summary>Every vertex in the view, and the size of the coordinates that rounding works on: the eye's and the mesh's.</summary>
    private static Vector3[] ProjectVertices(View view, EditablePoly poly, out float scale)
    {
        var projected = new Vector3[poly.VertexCount];
        var largest = new float[(projected.Length + ChunkSize - 1) / ChunkSize];
        Parallel.For(0, largest.Length, chunk =>
        {
            var positions = poly.Positions;
            for (int vertex = chunk * ChunkSize, end = Math.Min(vertex + ChunkSize, positions.Length); vertex < end; vertex++)
            {
                projected[vertex] = view.Project(positions[vertex]);
                largest[chunk] = MathF.Max(largest[chunk], positions[vertex].LengthSquared());
            }
        });
        scale = MathF.Sqrt(largest.DefaultIfEmpty(0).Max()) + view.Eye.Length();
        return projected;
    }

    /// <summary>
    /// Each point's place in the view, or NaN where the view cannot place it; the bounds of the placed ones (empty when
    /// there are none) and the greatest depth among them.
    /// </summary>
    private static Vector2[] PlacePoints(View view, Vector3[] points, float scale, out Vector4 region, out float farthest)
    {
        var placed = new Vector2[points.Length];
        (region, farthest) = (new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue), 0);
        for (int i = 0; i < points.Length; i++)
        {
            var at = view.Project(points[i]);
            if (!(at.Z >= NearShare * scale && at.IsFinite()))
            {
                placed[i] = new Vector2(float.NaN);
                continue;
            }
            placed[i] = at.AsVector2();
            region = new Vector4(
                MathF.Min(region.X, at.X), MathF.Min(region.Y, at.Y), MathF.Max(region.Z, at.X), MathF.Max(region.W, at.Y));
            farthest = MathF.Max(farthest, at.Z);
        }
        return placed;
    }

    /// <summary>
    /// The triangles that could hide a point of the region, with their widened boxes in the view, in the first so many
    /// places of both arrays; and those too near the eye's plane to place, which every point tests. Faces behind the eye or
    /// behind every point, and faces turned away, cannot hide anything and are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (Int3[] Binned, Vector4[] Boxes, int Kept, Int3[] Loose) GatherTriangles(
        EditablePoly poly, Vector3[] corners, Vector4 region, float farthest, float scale)
    {
        var triangulation = MeshTriangulation.Get(poly);
        var (binned, boxes) = (new Int3[triangulation.TriangleCount], new Vector4[triangulation.TriangleCount]);
        int chunks = (poly.FaceCount + ChunkSize - 1) / ChunkSize;
        var (first, counts, loose) = (new int[chunks + 1], new int[chunks], new List<Int3>?[chunks]);
        for (int face = 0; face < poly.FaceCount; face++)
            first[face / ChunkSize + 1] += triangulation.CornersOfFace(face).Length;
        for (int chunk = 0; chunk < chunks; chunk++)
            first[chunk + 1] += first[chunk];

        Parallel.For(0, chunks, chunk =>
        {
            var positions = poly.Positions;
            int count = first[chunk];
            float slack = RoundingShare * scale, near = NearShare * scale;
            for (int face = chunk * ChunkSize, end = Math.Min(face + ChunkSize, poly.FaceCount); face < end; face++)
            {
                var loop = poly.GetLoop(face);
                foreach (var triangle in triangulation.CornersOfFace(face))
                {
                    var vertices = new Int3(loop[triangle.X], loop[triangle.Y], loop[triangle.Z]);
                    Vector3 a = corners[vertices.X], b = corners[vertices.Y], c = corners[vertices.Z];
                    float nearest = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), deepest = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
                    if (deepest < -slack || nearest > farthest + slack
                        || FacesAway(positions[vertices.X], positions[vertices.Y], positions[vertices.Z]))
                        continue;

                    var (low, high) = (Vector2.Min(a.AsVector2(), Vector2.Min(b.AsVector2(), c.AsVector2())),
                        Vector2.Max(a.AsVector2(), Vector2.Max(b.AsVector2(), c.AsVector2())));
                    var farthestOff = Vector2.Max(-low, high);
                    float margin = slack * (1 + MathF.Max(farthestOff.X, farthestOff.Y)) / nearest;
                    var box = new Vector4(low.X - margin, low.Y - margin, high.X + margin, high.Y + margin);
                    if (!(nearest >= near && float.IsFinite(box.X + box.Y + box.Z + box.W)))
                        (loose[chunk] ??= []).Add(vertices);
                    else if (box.X <= region.Z && box.Z >= region.X && box.Y <= region.W && box.W >= region.Y)
                        (binned[count], boxes[count++]) = (vertices, box);
                }
            }
            counts[chunk] = count - first[chunk];
        });

        int kept = 0;
        for (int chunk = 0; chunk < chunks; chunk++)
        {
            Array.Copy(binned, first[chunk], binned, kept, counts[chunk]);
            Array.Copy(boxes, first[chunk], boxes, kept, counts[chunk]);
            kept += counts[chunk];
        }
        return (binned, boxes, kept, [.. loose.Where(list => list is not null).SelectMany(list => list!)]);
    }

    /// <summary>
    /// Whether the ray test finds the face's back from the eye whatever ray meets it: the eye lies behind its plane by more
    /// than rounding could turn.
    /// </summary>
    private bool FacesAway(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a;
        float facing = Vector3.Dot(_eye - a, Vector3.Cross(ab, ac));
        float reach = MathF.Max(
            Vector3.DistanceSquared(_eye, a), MathF.Max(Vector3.DistanceSquared(_eye, b), Vector3.DistanceSquared(_eye, c)));
        return facing < 0 && facing * facing > AwayShare * AwayShare * reach * ab.LengthSquared() * ac.LengthSquared();
    }

    /// <summary>Each cell's run of triangles, or null when there would be more entries than allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (int[] Start, int[] Entries)? Bin(Grid grid, ReadOnlySpan<Vector4> boxes)
    {
        var start = new int[grid.Columns * grid.Rows + 1];
        long total = 0;
        foreach (var box in boxes)
        {
            var ((column0, row0), (column1, row1)) = (grid.ColumnRow(box.X, box.Y), grid.ColumnRow(box.Z, box.W));
            total += (long)(column1 - column0 + 1) * (row1 - row0 + 1);
            if (total > MaxEntries)
                return null;
            for (int row = row0; row <= row1; row++)
            {
                for (int column = column0; column <= column1; column++)
                    start[row * grid.Columns + column]++;
            }
        }

        for (int cell = 1; cell < start.Length; cell++)
            start[cell] += start[cell - 1];
        var entries = new int[total];
        for (int triangle = boxes.Length - 1; triangle >= 0; triangle--)
        {
            var box = boxes[triangle];
            var ((column0, row0), (column1, row1)) = (grid.ColumnRow(box.X, box.Y), grid.ColumnRow(box.Z, box.W));
            for (int row = row0; row <= row1; row++)
            {
                for (int column = column0; column <= column1; column++)
                    entries[--start[row * grid.Columns + column]] = triangle;
            }
        }
        return (start, entries);
    }

    /// <summary>A central view from the eye: x and y are the tangents of the angle off the view direction, z the depth.</summary>
    private readonly record struct View(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up)
    {
        public static View From(Vector3 eye, Vector3 forward)
        {
            var right = Vector3.Normalize(Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward));
            return new View(eye, forward, right, Vector3.Cross(forward, right));
        }

        public Vector3 Project(Vector3 point)
        {
            var toPoint = point - Eye;
            float depth = Vector3.Dot(toPoint, Forward);
            return new Vector3(Vector3.Dot(toPoint, Right) / depth, Vector3.Dot(toPoint, Up) / depth, depth);
        }
    }

    /// <summary>Square cells over the region, about as many as asked.</summary>
    private readonly record struct Grid(Vector2 Origin, Vector2 CellsPerUnit, int Columns, int Rows)
    {
        public static Grid Over(Vector4 region, int cells)
        {
            var size = Vector2.Max(new Vector2(region.Z - region.X, region.W - region.Y), new Vector2(MinRegionSize));
            double side = Math.Sqrt((double)size.X * size.Y / Math.Clamp(cells, 1, MaxCells));
            int columns = (int)Math.Clamp(Math.Ceiling(size.X / side), 1, MaxCells);
            int rows = (int)Math.Clamp(Math.Ceiling(size.Y / side), 1, MaxCells / columns);
            return new Grid(region.AsVector2(), new Vector2(columns, rows) / size, columns, rows);
        }

        /// <summary>The cell of a place, those beyond the region in its edge cells: monotonic, so a box's cells hold its places.</summary>
        public (int Column, int Row) ColumnRow(float x, float y)
        {
            var at = (new Vector2(x, y) - Origin) * CellsPerUnit;
            return ((int)Math.Clamp(MathF.Floor(at.X), 0, Columns - 1), (int)Math.Clamp(MathF.Floor(at.Y), 0, Rows - 1));
        }

        public int CellOf(Vector2 place)
        {
            var (column, row) = ColumnRow(place.X, place.Y);
            return row * Columns + column;
        }
    }
}
