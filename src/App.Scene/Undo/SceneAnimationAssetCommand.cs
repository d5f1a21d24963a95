/*
 * Switches an animation asset's presence in the document: Apply and Revert run the same step with
 * opposite flags, so one class serves both adding and removing.
 */
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;

namespace Velk.App.Scene;

/// <summary>Adds or removes one animation asset.</summary>
public sealed class SceneAnimationAssetCommand : ISceneCommand, IUndoMemoryCost
{
    private readonly ArchiveAnimation _asset;
    private readonly bool _add;

    public SceneAnimationAssetCommand(ArchiveAnimation asset, bool add)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Validating here makes a bad asset fail at construction, before the command can be
        // applied or pushed.
        asset.Validate(requireBytes: true);
        (_asset, _add) = (asset.Clone(), add);
    }

    public UndoCommandType CommandType => UndoCommandType.SceneAnimationAsset;
    public Guid TargetGuid => Guid.Empty;
    public long EstimatedRetainedBytes => 512L + _asset.ByteLength;

    public SceneObject? Apply(SceneDocument doc)
    {
        SetPresence(doc, _add);
        return doc.Current;
    }

    public void Revert(SceneDocument doc) => SetPresence(doc, !_add);

    private void SetPresence(SceneDocument doc, bool present)
    {
        // Adding hands over the command's own copy, while removal goes by its id alone.
        if (present)
            doc.AddAnimation(_asset);
        else
            doc.RemoveAnimation(_asset.Id);
    }
}
