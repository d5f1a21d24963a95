using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Subdivide;

namespace Velk.App.Scene;

public static partial class A3dService
{
    /// <summary>Replaces the document's content. The caller resets the undo histories afterwards.</summary>
    /// <exception cref="ArgumentException">The records are not a valid project; the document is untouched.</exception>
    /// <exception cref="A3dRefusedException">The project could not be saved again; the document is untouched.</exception>
    public static void ApplyArchive(ArchiveScene scene, IReadOnlyList<EditablePoly> polys, SceneDocument doc)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(polys);
        ArgumentNullException.ThrowIfNull(doc);
        try
        {
            Check(scene, polys);
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException(e.Message, e);
        }

        RequireSavable(scene, polys);
        Replace(scene, polys, doc);
    }

    // What opens must save: the project is measured as the document would write it, its manifest written out when the
    // bounds of its records say it may be near its limit.
    private static void RequireSavable(ArchiveScene scene, IReadOnlyList<EditablePoly> polys)
    {
        var staged = new SceneDocument();
        Replace(scene, polys, staged);
        if (staged.ReopenProblem() is { } problem)
            throw new A3dRefusedException(problem);
    }

    private static void Check(ArchiveScene scene, IReadOnlyList<EditablePoly> polys)
    {
        if (scene.Objects.Count != polys.Count)
            throw new ArgumentException($"A3D-SERVICE-COUNT-MISMATCH 对象数 {scene.Objects.Count} ≠ 网格数 {polys.Count}");
        scene.ReferenceImage?.Validate(requireBytes: true);
        if (ArchiveAnimation.FindListProblem(scene.Animations, true, "动画资产数量超过上限", "动画资产总大小超过上限") is { } problem)
            throw new ArgumentException(problem);
        HashSet<Guid> taken = [Guid.Empty];
        if (!scene.Objects.All(record => Guid.TryParse(record?.Guid, out var guid) && taken.Add(guid)))
            throw new ArgumentException("对象ID无效或重复");

        foreach (var (i, record) in scene.Objects.Index())
        {
            if (polys[i] is null)
                throw new ArgumentException($"对象 {i} 缺少网格");
            if (record is not { Position.Length: 3, RotEuler.Length: 3, Scale.Length: 3, Primitive: null or { Size.Length: 3 } })
                throw new ArgumentException($"对象 {i} 的位置、旋转、缩放和尺寸必须各有三个分量");
            ApplyPaint(record, new SceneObject());
        }
    }

    private static void Replace(ArchiveScene scene, IReadOnlyList<EditablePoly> polys, SceneDocument doc)
    {
        doc.BeginProjectReplacement();
        // Each object that goes is told at once, and the new list once, when it is complete.
        using IDisposable held = doc.HoldChangeEvents();
        while (doc.Objects.Count > 0)
            doc.Remove(doc.Objects[^1]);

        SceneObject? current = null;
        foreach (var (i, record) in scene.Objects.Index())
        {
            var obj = doc.AddMesh(
                polys[i], record.Name, record.Primitive?.ToParams(), Guid.Parse(record.Guid!), created => ApplyFields(record, created));
            if (record.Guid == scene.CurrentGuid)
                current = obj;
        }

        if (current is not null)
            doc.SetCurrent(current);
        doc.SetReferenceImage(scene.ReferenceImage);
        doc.ClearAnimations();
        scene.Animations.ForEach(doc.AddAnimation);
    }

    private static void ApplyFields(ArchiveObject record, SceneObject obj)
    {
        obj.IsVisible = record.Visible;
        obj.SetTransform(new Vector3(record.Position), new Vector3(record.RotEuler), new Vector3(record.Scale));
        if (record.Seams is { Length: > 0 })
            obj.Seams.Restore(record.Seams);
        ApplyPaint(record, obj);

        // A file can ask for any level on any mesh; allow only what the most capable device could have chosen.
        int requested = SubdivSettings.Normalize(record.SubdivEnabled, record.SubdivLevel).RequestedLevel;
        int level = SubdivBudget.Resolve(obj.Poly!, requested, SubdivTier.FlagshipTablet).EffectiveLevel;
        if (level > 0)
            obj.Subdiv!.SetSettings(SubdivSettings.On(level));
    }

    private static void ApplyPaint(ArchiveObject record, SceneObject obj) => obj.RestorePaint(
        record.Texture, record.PbrTexture, record.NormalTexture, record.NormalScale, record.OcclusionTexture, record.Emission,
        record.Surface, record.BaseTexture, record.StrokeTexture);
}
