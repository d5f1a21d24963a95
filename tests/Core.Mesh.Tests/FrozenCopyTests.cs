/*
 * Freezes a mesh, makes one edit chosen by name, and freezes it again with the earlier copy on
 * offer. The earlier copy may come back only while the mesh is unchanged; after the edit a new one
 * must hold the mesh's present data.
 */
using static Velk.Core.Mesh.Tests.Samples;

namespace Velk.Core.Mesh.Tests;

/// <summary>A save that reuses the last copy of an unchanged mesh must never write a copy that an edit has left behind.</summary>
public class FrozenCopyTests
{
    /// <summary>
    /// Each name selects a case in Edit; one without a case of its own runs the source-attribute
    /// edit.
    /// </summary>
    public static TheoryData<string> Edits => ["position", "face loop", "smoothing groups", "UVs", "new face", "source attributes"];

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnyEditGivesANewCopyOfWhatTheMeshNowHolds(string edit)
    {
        var poly = new EditablePoly();
        poly.AddVertices(Square);
        // The face starts with UVs, so that flipping them has something to change.
        poly.AddFace([0, 1, 2, 3], 0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        poly.PreserveSourceAttributes([], []);
        EditablePoly.FrozenCopy earlier = poly.Freeze(null);
        Assert.Same(earlier, poly.Freeze(earlier));

        Edit(poly, edit);
        EditablePoly.FrozenCopy copy = poly.Freeze(earlier);

        Assert.NotSame(earlier, copy);
        // The arrays are compared one by one, because a copy that is new but misses one kind of
        // data would pass the identity check.
        Assert.Equal(poly.Positions.ToArray(), copy.Mesh.Positions.ToArray());
        Assert.Equal(poly.Faces.ToArray(), copy.Mesh.Faces.ToArray());
        Assert.Equal(poly.CornerVertices.ToArray(), copy.Mesh.CornerVertices.ToArray());
        Assert.Equal(poly.CornerUvs.ToArray(), copy.Mesh.CornerUvs.ToArray());
        Assert.Equal(poly.SourceVertexUvs.ToArray(), copy.Mesh.SourceVertexUvs.ToArray());
        // Nothing that the copy was made from changes it.
        Assert.Equal(Square, earlier.Mesh.Positions.ToArray());
        Assert.Same(copy, poly.Freeze(copy));
    }

    private static void Edit(EditablePoly poly, string edit)
    {
        switch (edit)
        {
            case "position":
                poly.SetPosition(2, new(1, 2, 0));
                break;
            case "face loop":
                // The same polygon begun at another corner: the shape stays, but the stored
                // corners differ, so it counts as an edit.
                poly.SetFaceLoop(0, [1, 2, 3, 0]);
                break;
            case "smoothing groups":
                poly.SetSmoothingGroups(0, 1);
                break;
            case "UVs":
                poly.FlipFaceUvs(0);
                break;
            case "new face":
                poly.AddFace([0, 2, 3]);
                break;
            default:
                poly.PreserveSourceAttributes([], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
                break;
        }
    }
}
