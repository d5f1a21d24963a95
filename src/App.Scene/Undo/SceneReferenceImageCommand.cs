/*
 * Switches the document's reference image between two copies taken at construction, where a null
 * before means the step adds an image and a null after means it removes one.
 */
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Adds, changes or removes the reference image.</summary>
public sealed class SceneReferenceImageCommand(ArchiveReferenceImage? before, ArchiveReferenceImage? after)
    : ISceneCommand, IUndoMemoryCost
{
    private readonly ArchiveReferenceImage? _before = ValidatedCopy(before);
    private readonly ArchiveReferenceImage? _after = ValidatedCopy(after);

    public UndoCommandType CommandType => UndoCommandType.SceneReferenceImage;
    /// <summary>
    /// The step targets no scene object, so Apply hands back whichever one is current.
    /// </summary>
    public Guid TargetGuid => Guid.Empty;
    public long EstimatedRetainedBytes => 512 + ScenePaint.CostOf(_before?.Image) + ScenePaint.CostOf(_after?.Image);

    public SceneObject? Apply(SceneDocument doc)
    {
        doc.SetReferenceImage(_after);
        return doc.Current;
    }

    public void Revert(SceneDocument doc) => doc.SetReferenceImage(_before);

    /// <summary>
    /// Validates before cloning, so a rejected image fails the constructor; null stays null.
    /// </summary>
    private static ArchiveReferenceImage? ValidatedCopy(ArchiveReferenceImage? image)
    {
        image?.Validate(requireBytes: true);
        return image?.Clone();
    }
}
