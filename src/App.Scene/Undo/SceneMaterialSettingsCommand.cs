using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Changes a painted object's factors and switches, never its images.</summary>
/// <remarks>
/// Requires a painted object, valid surface and emission settings, a finite normal scale and the same emission image.
/// </remarks>
/// <exception cref="ArgumentNullException">No object.</exception>
/// <exception cref="ArgumentException">
/// No paint ("对象没有材质颜色宿主"), a normal scale that is not finite ("法线强度必须为有限数"), or another emission image
/// ("参数命令不能替换发光图").
/// </exception>
/// <exception cref="InvalidDataException">Surface or emission settings that a project file could not hold.</exception>
/// <exception cref="InvalidOperationException">
/// When applied or reverted, the object has left the document ("材质目标不在当前工程").
/// </exception>
public sealed class SceneMaterialSettingsCommand : ISceneCommand, IUndoMemoryCost
{
    private readonly SceneObject _object;
    private readonly Settings _before;
    private readonly Settings _after;

    public SceneMaterialSettingsCommand(SceneObject obj, ArchiveSurface? surface, ArchiveEmission? emission, float normalScale)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.HasPaint)
            throw new ArgumentException("对象没有材质颜色宿主");
        surface?.Validate();
        emission?.Validate();
        if (!float.IsFinite(normalScale))
            throw new ArgumentException("法线强度必须为有限数");
        _object = obj;
        _before = new Settings(obj.Paint.Surface, obj.Paint.Emission, obj.Paint.NormalScale);
        _after = new Settings(surface?.Clone(), emission?.Clone(), normalScale);
        if (!IsSameImage(_before.Emission?.Texture, emission?.Texture))
            throw new ArgumentException("参数命令不能替换发光图");
    }

    // An image still being made aside is known by its key, so that the step does not wait for its PNG in the frame.
    private static bool IsSameImage(ArchiveTexture? before, ArchiveTexture? after) =>
        before?.Key == after?.Key
        || (before is { IsMade: true } && after is { IsMade: true }
            && string.Equals(before.Hash, after.Hash, StringComparison.OrdinalIgnoreCase));

    public UndoCommandType CommandType => UndoCommandType.SceneMaterialSettings;
    public Guid TargetGuid => _object.Guid;

    public long EstimatedRetainedBytes =>
        512 + _object.EstimatedRetainedBytes
        + ScenePaint.CostOf(_before.Emission?.Texture) + ScenePaint.CostOf(_after.Emission?.Texture);

    public SceneObject Apply(SceneDocument doc)
    {
        Set(doc, _after);
        return _object;
    }

    public void Revert(SceneDocument doc) => Set(doc, _before);

    private void Set(SceneDocument doc, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (!doc.Contains(_object))
            throw new InvalidOperationException("材质目标不在当前工程");

        // Discarding paint is not undoable, and failing here would block every older step.
        if (!_object.HasPaint)
            return;
        _object.SetMaterialSettings(settings.Surface, settings.Emission, settings.NormalScale);
        doc.NotifyObjectChanged(_object);
    }

    private readonly record struct Settings(ArchiveSurface? Surface, ArchiveEmission? Emission, float NormalScale);
}
