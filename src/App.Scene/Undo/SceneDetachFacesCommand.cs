/*
 * Splits selected faces of a scene object off into a sibling object, undoably. Construction checks
 * the input, copies the faces, builds the remaining mesh and records the source's state before and
 * after, without altering the source's mesh. Apply and Revert write one of these states into that
 * mesh instance and insert or remove the sibling. When no face remains, Apply also takes the
 * source out and Revert brings it back. Both need the source to hold the same mesh instance as at
 * construction.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>
/// Moves faces into a new object. The constructor does all the work; apply and revert only swap the results in.
/// </summary>
/// <remarks>
/// Requires a source in the document with at most 20,000 faces and 100,000 vertices, and 1 to 4,096 of its faces with at most
/// 65,536 corners, finite positions and finite UVs.
/// </remarks>
/// <exception cref="ArgumentNullException">No document or source.</exception>
/// <exception cref="ArgumentException">
/// The source, the faces or what they hold break one of the rules above; each has its own message.
/// </exception>
/// <exception cref="InvalidOperationException">
/// When applied or reverted, the source has left the document or its mesh was replaced.
/// </exception>
public sealed class SceneDetachFacesCommand : ISceneCommand, ISceneMultiTargetCommand, IUndoMemoryCost
{
    private const int MaxDetachedFaces = 4096;
    private const int MaxDetachedCorners = 65_536;
    private const int MaxSourceFaces = 20_000;
    private const int MaxSourceVertices = 100_000;

    private readonly SceneObject _source;
    private readonly EditablePoly _sourcePoly;
    private readonly int _sourceIndex;
    private readonly SourceState _before;
    private readonly SourceState _after;

    public SceneDetachFacesCommand(SceneDocument doc, SceneObject source, IReadOnlyCollection<int> faces)
    {
        ArgumentNullException.ThrowIfNull(doc);
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        _sourceIndex = doc.IndexOf(source);
        _sourcePoly = _sourceIndex >= 0 && source.Poly is { } poly ? poly : throw new ArgumentException("源对象不在当前工程");
        if (faces is not { Count: >= 1 and <= MaxDetachedFaces })
            throw new ArgumentException("请选 1～4096 个面分离");
        if (poly.FaceCount > MaxSourceFaces || poly.VertexCount > MaxSourceVertices)
            throw new ArgumentException("分离前请将对象简化到 20000 面/100000 点以内");

        // Duplicates must go, or a face listed twice would be copied twice; 5, 2, 5 becomes 2, 5.
        List<int> selected = [.. faces.Distinct().Order()];
        long[] seams = source.Seams.Snapshot();
        var detached = CopyFaces(poly, selected, out int[] toDetached);
        var remainder = WithoutFaces(poly, selected, toDetached, out int[] toRemainder);
        _before = new SourceState(poly.Clone(), seams, source.Primitive);
        // The primitive is null because the remaining faces are no longer what its parameters
        // generate.
        _after = new SourceState(remainder, RemapSeams(seams, toRemainder, remainder), null);
        DetachedObject = source.CreateSibling($"{source.Name}分离", detached);
        DetachedObject.Seams.Restore(RemapSeams(seams, toDetached, detached));
    }

    public SceneObject DetachedObject { get; }
    public UndoCommandType CommandType => UndoCommandType.SceneDetachFaces;
    public Guid TargetGuid => _source.Guid;

    public long EstimatedRetainedBytes =>
        512 + _source.EstimatedRetainedBytes + DetachedObject.EstimatedRetainedBytes + _before.Cost + _after.Cost;

    private bool RemovesSource => _after.Mesh.FaceCount == 0;

    public bool ReferencesTarget(Guid guid) => guid == _source.Guid || guid == DetachedObject.Guid;

    public SceneObject Apply(SceneDocument doc)
    {
        RequireSameMesh(doc);
        if (!doc.Contains(_source))
            throw new InvalidOperationException("分离源对象不在工程中");
        // Checked before the first change, so a refusal leaves the source and the object list as
        // they were.
        doc.RequireArchiveRoom([DetachedObject], _source, _after.Mesh);
        SetSource(_after);
        // The new object goes in and becomes current while the source still holds its place.
        // Removing the source first would shift the index by one and could make the last object
        // current in between.
        doc.Restore(DetachedObject, _sourceIndex + 1);
        // Restore raises the render and transform versions but not the UV version.
        DetachedObject.MarkUvDirty();
        if (RemovesSource)
            doc.Remove(_source);
        return DetachedObject;
    }

    public void Revert(SceneDocument doc)
    {
        RequireSameMesh(doc);
        SetSource(_before);
        // The source comes back first, at its old index and as current, so removing the new object
        // does not pass the selection to the last object.
        if (RemovesSource)
            doc.Restore(_source, _sourceIndex);
        doc.Remove(DetachedObject);
        // When the source never left, the removal may have made the last object current, so the
        // source is selected explicitly.
        doc.SetCurrent(_source);
    }

    private void RequireSameMesh(SceneDocument doc)
    {
        // SetSource replaces the content of the mesh instance, not the instance itself, so the
        // command's own swaps pass this check while another mesh assigned to the source fails it.
        if (doc is null || _source.Poly != _sourcePoly)
            throw new InvalidOperationException("分离源网格已替换");
    }

    private void SetSource(SourceState state)
    {
        _sourcePoly.ReplaceWith(state.Mesh);
        _source.Seams.Restore(state.Seams);
        _source.Primitive = state.Primitive;
        _source.MarkRenderDirty();
        _source.MarkUvDirty();
    }

    private static EditablePoly CopyFaces(EditablePoly source, List<int> faces, out int[] vertexMap)
    {
        var copy = new EditablePoly();
        vertexMap = new int[source.VertexCount];
        // -1 marks a vertex not copied yet; other entries are its number in the copy.
        Array.Fill(vertexMap, -1);
        foreach (int faceIndex in faces)
        {
            if (!source.HasFace(faceIndex))
                throw new ArgumentException("所选面已失效");
            CopyFace(source, faceIndex, copy, vertexMap);
        }

        return copy;
    }

    private static void CopyFace(EditablePoly source, int faceIndex, EditablePoly target, int[] vertexMap)
    {
        var face = source.GetFace(faceIndex);
        // Corners already copied count too: 65,533 plus a triangle's 3 just fits, 65,534 plus 3
        // does not.
        if (target.UvCornerCount + face.LoopCount > MaxDetachedCorners)
            throw new ArgumentException("分离面角超过 65536，请分批操作");
        var uvs = source.GetLoopUvs(faceIndex).ToArray();
        if (!uvs.All(uv => uv.IsFinite()))
            throw new ArgumentException("分离面 UV 非有限");

        int[] loop = face.LoopVerts.ToArray();
        // Rewrites the copied loop in place from source to target numbers. After a face 7, 4, 9, a
        // face 9, 4, 2 adds only vertex 2 and reuses the others, so the faces stay joined.
        foreach (ref int vertex in loop.AsSpan())
        {
            if (vertexMap[vertex] < 0)
            {
                var position = source.GetPosition(vertex);
                vertexMap[vertex] = position.IsFinite() ? target.AddVertex(position) : throw new ArgumentException("分离面包含非有限坐标");
            }

            vertex = vertexMap[vertex];
        }

        target.AddFace(loop, face.SmoothingGroups, uvs);
    }

    private static EditablePoly WithoutFaces(EditablePoly source, List<int> faces, int[] toDetached, out int[] vertexMap)
    {
        var remainder = source.Clone();
        remainder.RemoveFaces(faces);
        // Only vertices of detached faces are candidates for removal, so points that had no face
        // before are left alone. A vertex on the border, still used by a remaining face, ends up
        // in both meshes.
        List<int> detachedVertices = [.. Enumerable.Range(0, toDetached.Length).Where(vertex => toDetached[vertex] >= 0)];
        remainder.RemoveUnreferencedVertices(detachedVertices, out vertexMap);
        return remainder;
    }

    /// <summary>The seams that are still edges of <paramref name="poly"/> after its vertices were renumbered.</summary>
    private static long[] RemapSeams(long[] keys, int[] vertexMap, EditablePoly poly) =>
        SeamKeys.ExistingIn(poly, SeamKeys.Remap(keys, vertexMap));

    private sealed record SourceState(EditablePoly Mesh, long[] Seams, PrimitiveParams? Primitive)
    {
        public long Cost => Mesh.EstimatedStorageBytes + UndoMemoryCost.Array(Seams, sizeof(long));
    }
}
