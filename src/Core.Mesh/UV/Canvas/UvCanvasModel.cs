namespace Velk.Core.Mesh.UV;

/// <summary>A drawing snapshot of one mesh's UVs, so that drawing and picking never touch the mesh.</summary>
public sealed partial class UvCanvasModel
{
    /// <summary>The corner UVs of each face that has complete ones.</summary>
    public List<Vector2[]> IslandPolys { get; } = [];

    public List<int> PolyIsland { get; } = [];
    public List<int> PolyFace { get; } = [];
    public Vector2[] IslandMin { get; private set; } = [];
    public Vector2[] IslandMax { get; private set; } = [];

    /// <summary>The first polygon of each island, or -1 for an island that has none.</summary>
    public int[] IslandFirstPoly { get; private set; } = [];
    public int CornerCount { get; private set; }
    public List<(Vector2 A, Vector2 B)> SeamSegments { get; } = [];

    /// <summary>The polygon and corner that each seam segment starts at.</summary>
    private readonly List<(int Poly, int Corner)> _seamCorners = [];

    /// <summary>The partition that the island ids refer to; null without a mesh.</summary>
    public UvIslands? Islands { get; private init; }

    public int IslandCount => Islands?.IslandCount ?? 0;
    public int SeamCount { get; private init; }

    /// <summary>Faces that have no UVs at all.</summary>
    public int UnsplitFaceCount { get; private set; }

    /// <summary>Faces whose UVs are partly missing or not finite.</summary>
    public int InvalidFaceCount { get; private set; }

    /// <summary>With <see cref="ContentMax"/>, the bounds of everything drawn together with the unit tile.</summary>
    public Vector2 ContentMin { get; private set; }

    public Vector2 ContentMax { get; private set; } = Vector2.One;
    public bool HasContent => IslandPolys.Count > 0;

    /// <summary>Without any seam the islands are the mesh's existing UV charts.</summary>
    public static UvCanvasModel Build(EditablePoly? poly, UvSeamSet? seams) =>
        poly is null ? new() : Build(poly, seams, UvIslandCache.Build(poly, seams is { Count: > 0 } ? seams : null));

    /// <summary>
    /// The mesh's current UVs under a partition made earlier for the same faces. A drag passes the partition of its press, so
    /// that charts which meet on the way do not merge.
    /// </summary>
    public static UvCanvasModel Build(EditablePoly poly, UvSeamSet? seams, UvIslands islands)
    {
        var model = new UvCanvasModel { Islands = islands, SeamCount = seams?.Count ?? 0 };
        model.AddFaces(poly, islands);
        if (seams is { Count: > 0 })
            model.AddSeams(poly, seams);
        model.MeasureBounds();
        return model;
    }

    /// <summary>
    /// Takes the mesh's current UVs into the polygons as they are, when the model was built of these faces and each still has
    /// complete UVs, as while a drag moves them. Otherwise it changes nothing and gives false.
    /// </summary>
    public bool TryRefreshUvs(EditablePoly poly)
    {
        // Every face the model was built of is counted once, in one of the three.
        if (UnsplitFaceCount + InvalidFaceCount + PolyFace.Count != poly.FaceCount)
            return false;
        for (int i = 0; i < PolyFace.Count; i++)
        {
            if (!poly.FaceHasCompleteUv(PolyFace[i]) || poly.GetLoopUvs(PolyFace[i]).Length != IslandPolys[i].Length)
                return false;
        }
        for (int i = 0; i < PolyFace.Count; i++)
            poly.GetLoopUvs(PolyFace[i]).CopyTo(IslandPolys[i]);
        for (int i = 0; i < _seamCorners.Count; i++)
            SeamSegments[i] = SeamSegment(_seamCorners[i]);
        MeasureBounds();
        return true;
    }

    private void AddFaces(EditablePoly poly, UvIslands islands)
    {
        IslandPolys.Capacity = PolyIsland.Capacity = PolyFace.Capacity = poly.FaceCount;
        for (int face = 0; face < poly.FaceCount; face++)
        {
            Vector2[] uvs = UvSnapshot.OfFace(poly, face);
            if (poly.FaceHasCompleteUv(face))
            {
                IslandPolys.Add(uvs);
                PolyIsland.Add(islands.FaceIsland[face]);
                PolyFace.Add(face);
                CornerCount += uvs.Length;
            }
            else if (uvs.Length >= 3 && Array.TrueForAll(uvs, UvCoordinate.IsMissing))
                UnsplitFaceCount++;
            else
                InvalidFaceCount++;
        }
    }

    private void AddSeams(EditablePoly poly, UvSeamSet seams)
    {
        var undrawn = new HashSet<long>(seams.Snapshot(), PackedKeyComparer.Instance);
        for (int i = 0; i < IslandPolys.Count && undrawn.Count > 0; i++)
        {
            ReadOnlySpan<int> loop = poly.GetLoop(PolyFace[i]);
            for (int corner = 0; corner < loop.Length; corner++)
            {
                if (undrawn.Remove(EdgeKey.OfCorner(loop, corner)))
                {
                    _seamCorners.Add((i, corner));
                    SeamSegments.Add(SeamSegment((i, corner)));
                }
            }
        }
    }

    private (Vector2 A, Vector2 B) SeamSegment((int Poly, int Corner) start)
    {
        Vector2[] uvs = IslandPolys[start.Poly];
        return (uvs[start.Corner], uvs[(start.Corner + 1) % uvs.Length]);
    }

    private void MeasureBounds()
    {
        var boxes = new UvBox[IslandCount];
        Array.Fill(boxes, UvBox.Empty);
        IslandFirstPoly = new int[IslandCount];
        Array.Fill(IslandFirstPoly, -1);
        for (int i = 0; i < IslandPolys.Count; i++)
        {
            boxes[PolyIsland[i]] = boxes[PolyIsland[i]].Union(UvBox.Of(IslandPolys[i]));
            if (IslandFirstPoly[PolyIsland[i]] < 0)
                IslandFirstPoly[PolyIsland[i]] = i;
        }
        IslandMin = Array.ConvertAll(boxes, box => box.OrZero.Min);
        IslandMax = Array.ConvertAll(boxes, box => box.OrZero.Max);
        (ContentMin, ContentMax) = boxes.Aggregate(new UvBox(Vector2.Zero, Vector2.One), (all, box) => all.Union(box));
    }
}
