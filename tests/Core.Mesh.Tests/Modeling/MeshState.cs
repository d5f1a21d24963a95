/*
 * Copies a mesh's positions, faces and seam keys when constructed, then compares the same live
 * objects with those copies. Create it before the edit under test and call AssertHolds after the
 * undo or refusal.
 */
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Tests.Modeling;

/// <summary>Everything that undo has to bring back, as it was when this was made.</summary>
internal sealed class MeshState(EditablePoly poly, UvSeamSet seams)
{
    private readonly Vector3[] _positions = poly.Positions.ToArray();
    private readonly FaceBlock _faces = poly.CopyFaces(0, poly.FaceCount);
    private readonly long[] _seams = seams.Snapshot();

    public void AssertHolds(float positionTolerance = 0)
    {
        Assert.Equal(_faces.Headers, poly.Faces);
        Assert.Equal(_faces.Loops, poly.CornerVertices);
        Assert.Equal(_faces.Uvs, poly.CornerUvs);
        Shapes.AssertSeams(seams, _seams);
        Assert.Equal(_positions.Length, poly.VertexCount);
        for (int i = 0; i < _positions.Length; i++)
        {
            // The exact test comes first because AssertNear demands a distance strictly below the
            // tolerance, so at the default of 0 even equal points would fail it.
            if (!_positions[i].Equals(poly.Positions[i]))
                Samples.AssertNear(_positions[i], poly.Positions[i], positionTolerance);
        }
    }
}
