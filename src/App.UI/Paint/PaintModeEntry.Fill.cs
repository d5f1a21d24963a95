/*
 * Works out which faces a fill covers, for the canvas that calls ResolveFillRegion as its
 * provider. A live fill grows from one picked face to its UV island, while a replay takes the
 * given faces and does no picking.
 */
using Velk.App.Paint;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;

namespace Velk.App.UI;

public sealed partial class PaintModeEntry
{
    /// <summary>The island under the pointer or, when replaying, the given faces. Null when there is nothing to fill.</summary>
    public PaintFillRegion? ResolveFillRegion(Vector2 uv, int[]? replayFaces)
    {
        if (_obj?.Poly is not { } poly)
            return null;
        int picked = Canvas?.FillFaceHint ?? PaintCanvas.UnknownFace;
        int[] faces = replayFaces ?? FacesOfIsland(poly, _obj.Seams, picked >= 0 ? picked : SmallestFaceAt(poly, uv));
        // The length check is needed because All is true for an empty array. One face without real
        // UVs, possible among replayed faces, rejects the whole region.
        return faces.Length > 0 && faces.All(poly.FaceHasRealUv)
            ? new PaintFillRegion(faces, Array.ConvertAll(faces, face => UvSnapshot.OfFace(poly, face)))
            : null;
    }

    /// <summary>
    /// Where faces overlap, the smallest wins: of two with areas 0.2 and 0.01 under the pointer,
    /// the second is taken.
    /// </summary>
    private static int SmallestFaceAt(EditablePoly poly, Vector2 uv) => Enumerable.Range(0, poly.FaceCount)
        .Where(face => poly.FaceHasRealUv(face) && UvCanvasHit.PointInPolygon(uv, poly.GetLoopUvs(face)))
        .OrderBy(face => UvCanvasHit.PolygonArea(poly.GetLoopUvs(face)))
        .FirstOrDefault(PaintCanvas.UnknownFace);

    private static int[] FacesOfIsland(EditablePoly poly, UvSeamSet seams, int startFace)
    {
        int[] faceIsland = UvIslandCache.Build(poly, seams).FaceIsland;
        for (int face = 0; face < faceIsland.Length; face++)
        {
            // Takes faces without real UVs out of their island before it is collected.
            if (!poly.FaceHasRealUv(face))
                faceIsland[face] = FillPlanner.NoIsland;
        }
        var faces = new int[FillPlanner.RequiredCapacity(faceIsland, startFace)];
        FillPlanner.CollectIsland(faceIsland, startFace, faces);
        return faces;
    }
}
