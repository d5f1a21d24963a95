using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.App.Scene;

// Whatever enters the document must fit a project file, or the work done on it could never be kept.
public sealed partial class SceneDocument
{
    private const string NoRoom = "工程存档容纳不下，已取消：";

    // Each open editor that keeps paint outside the document answers for the objects it holds; any number may be open.
    private readonly List<Func<SceneObject, long?>> _unflushedPaint = [];

    /// <summary>
    /// Has <paramref name="bytesOf"/> tell, until the registration is disposed, what an open editor would store as an
    /// object's paint were it flushed now, in place of the paint stored in the object; null for an object whose stored paint
    /// is what a save would write. Every measure of the document asks each editor, so that no road can fill the room that
    /// paint on a live canvas already takes.
    /// </summary>
    public IDisposable AnswerUnflushedPaint(Func<SceneObject, long?> bytesOf)
    {
        ArgumentNullException.ThrowIfNull(bytesOf);
        _unflushedPaint.Add(bytesOf);
        return new UnflushedPaintAnswer(this, bytesOf);
    }

    /// <summary>
    /// What the document takes of a project file. The manifest is measured only when it may be near its limit, else left at 0.
    /// </summary>
    public ArchiveLoad MeasureArchive() => MeasureArchive(manifestGrowth: 0);

    /// <summary>
    /// The manifest that saving the document now would write, to measure on another thread what an addition would make of it.
    /// </summary>
    public ArchiveScene ManifestSnapshot() => A3dService.Describe(this, A3dService.AppVersion);

    /// <summary>Refuses, before anything changes, to give <paramref name="obj"/> paint that the project file could not hold.</summary>
    /// <exception cref="InvalidOperationException">The project file could not hold the result.</exception>
    public void RequirePaintRoom(SceneObject obj, ScenePaint? paint)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (PaintRefusal(obj, paint?.ArchivedBytes ?? 0) is { } refusal)
            throw new InvalidOperationException(refusal);
    }

    /// <summary>
    /// Null when the project could still be saved with <paramref name="obj"/>'s paint taking <paramref name="paintBytes"/>
    /// in place of what it takes now; otherwise the refusal text.
    /// </summary>
    public string? PaintRefusal(SceneObject obj, long paintBytes)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // First paint gives the object's record its texture records.
        long records = !obj.HasPaint && paintBytes > 0 ? ArchiveBudget.PaintBound : 0;
        var before = records > 0 ? MeasureArchive(records) : MeshesAndTextures();
        var after = before with
        {
            TextureBytes = before.TextureBytes + paintBytes - PaintBytesOf(obj),
            ManifestBytes = before.ManifestBytes + (before.ManifestBytes > 0 ? records : 0),
        };
        return ArchiveBudget.ProjectProblem(before, after) is { } problem ? NoRoom + problem : null;
    }

    /// <summary>
    /// Refuses, before anything changes, to add <paramref name="adding"/> and to give <paramref name="reshaped"/> the mesh
    /// <paramref name="newMesh"/> when the document could then no longer be saved. The text says the archive's limits.
    /// </summary>
    /// <exception cref="InvalidOperationException">The project file could not hold the result.</exception>
    public void RequireArchiveRoom(
        IReadOnlyList<SceneObject> adding, SceneObject? reshaped = null, EditablePoly? newMesh = null)
    {
        ArgumentNullException.ThrowIfNull(adding);
        foreach (var obj in adding)
            ThrowIfProblem(obj.Poly is { } poly ? ArchiveBudget.MeshProblem(poly, obj.Name) : null);
        bool reshaping = newMesh is not null && Contains(reshaped);
        if (reshaping)
            ThrowIfProblem(ArchiveBudget.MeshProblem(newMesh!, reshaped!.Name));

        var before = MeshesAndTextures();
        var after = before;
        if (reshaping)
            after += LoadOf(reshaped!, newMesh) - LoadOf(reshaped!, reshaped!.Poly);
        foreach (var obj in adding)
            after += LoadOf(obj, obj.Poly);
        if (MayOverfillManifest(adding))
            (before, after) = WithManifests(before, after, adding);
        ThrowIfProblem(ArchiveBudget.ProjectProblem(before, after));
    }

    /// <summary>
    /// Null when the document can still be saved after a change in place (of <paramref name="edited"/>'s mesh, when given)
    /// from a document that measured <paramref name="before"/>; otherwise the refusal text.
    /// </summary>
    public string? ArchiveRefusalAfter(ArchiveLoad before, SceneObject? edited = null)
    {
        string? problem = edited?.Poly is { } poly && Contains(edited) ? ArchiveBudget.MeshProblem(poly, edited.Name) : null;
        problem ??= ArchiveBudget.ProjectProblem(before, MeasureArchive());
        return problem is null ? null : NoRoom + problem;
    }

    /// <summary>
    /// Null while the document fits a project file; otherwise why it cannot be saved and what to remove, in words for the user.
    /// </summary>
    public string? ArchiveOverflow()
    {
        foreach (var obj in _objects)
        {
            if (obj.Poly is { } poly && ArchiveBudget.MeshProblem(poly, obj.Name) is { } problem)
                return $"{problem}；请简化或删除「{obj.Name}」";
        }

        var parts = _objects.Select(obj => (obj.Name, LoadOf(obj, obj.Poly) with { ManifestBytes = ManifestBoundOf(obj) }));
        return ArchiveBudget.Overflow(MeasureArchive(), [.. parts]);
    }

    /// <summary>
    /// Null when the document, just opened from a file, could be saved again; otherwise why not and what to do before opening
    /// it, in words for the user.
    /// </summary>
    public string? ReopenProblem()
    {
        foreach (var obj in _objects)
        {
            if (obj.Poly is { } poly && ArchiveBudget.MeshProblem(poly, obj.Name) is { } problem)
                return problem;
        }

        return ArchiveBudget.ReopenProblem(MeasureArchive());
    }

    // A longer name lengthens the manifest, which must still fit.
    private void RenameWithinArchive(SceneObject obj, string name)
    {
        if (name.Length <= obj.Name.Length)
        {
            obj.Name = name;
            return;
        }

        var before = MeasureArchive();
        string old = obj.Name;
        obj.Name = name;
        if (ArchiveBudget.ProjectProblem(before, MeasureArchive()) is { } problem)
        {
            obj.Name = old;
            ThrowIfProblem(problem);
        }
    }

    // The manifest is measured when it may be near its limit once it grows by manifestGrowth.
    private ArchiveLoad MeasureArchive(long manifestGrowth)
    {
        var load = MeshesAndTextures();
        if (MayOverfillManifest([], manifestGrowth))
            load = load with { ManifestBytes = ArchiveBudget.ManifestBytes(A3dService.Describe(this, A3dService.AppVersion)) };
        return load;
    }

    private ArchiveLoad MeshesAndTextures()
    {
        var load = default(ArchiveLoad);
        foreach (var obj in _objects)
            load += LoadOf(obj, obj.Poly);
        return load;
    }

    private ArchiveLoad LoadOf(SceneObject obj, EditablePoly? poly) =>
        new(poly is null ? 0 : ArchiveBudget.MeshBytes(poly), PaintBytesOf(obj), 0);

    private long PaintBytesOf(SceneObject obj)
    {
        foreach (var bytesOf in _unflushedPaint)
        {
            if (bytesOf(obj) is { } bytes)
                return bytes;
        }
        return obj.Paint?.ArchivedBytes ?? 0;
    }

    private sealed class UnflushedPaintAnswer(SceneDocument doc, Func<SceneObject, long?> bytesOf) : IDisposable
    {
        public void Dispose() => doc._unflushedPaint.Remove(bytesOf);
    }

    // Writing the manifest to measure it would make adding many objects slow; a bound says when it is needed.
    private bool MayOverfillManifest(IReadOnlyList<SceneObject> adding, long growth = 0)
    {
        long bound = growth + ArchiveBudget.ManifestBound(ReferenceImage, _animations);
        foreach (var obj in _objects.Concat(adding))
            bound += ManifestBoundOf(obj);
        return bound > A3dArchiveFormat.MaxManifestBytes;
    }

    private static long ManifestBoundOf(SceneObject obj) =>
        ArchiveBudget.ManifestBound(obj.Name, obj.SeamsOrNull?.Count ?? 0, obj.HasPaint, obj.Primitive is not null);

    private (ArchiveLoad Before, ArchiveLoad After) WithManifests(
        ArchiveLoad before, ArchiveLoad after, IReadOnlyList<SceneObject> adding)
    {
        var scene = A3dService.Describe(this, A3dService.AppVersion);
        before = before with { ManifestBytes = ArchiveBudget.ManifestBytes(scene) };
        scene.Objects.AddRange(adding.Select(A3dService.ToRecord));
        return (before, after with { ManifestBytes = ArchiveBudget.ManifestBytes(scene) });
    }

    private static void ThrowIfProblem(string? problem)
    {
        if (problem is not null)
            throw new InvalidOperationException(NoRoom + problem);
    }
}
