/*
 * Holds the document's reference image and its animations. What comes in is validated first,
 * stored as a clone and only then announced by its event, so a rejected asset changes nothing and
 * raises nothing.
 */
using Velk.Core.Mesh.IO;

namespace Velk.App.Scene;

public sealed partial class SceneDocument
{
    private readonly List<ArchiveAnimation> _animations = [];

    public event Action? ReferenceImageChanged;
    public event Action? AnimationsChanged;

    public ArchiveReferenceImage? ReferenceImage { get; private set; }
    public IReadOnlyList<ArchiveAnimation> Animations => _animations;

    /// <summary>Keeps a validated copy; null removes the image.</summary>
    public void SetReferenceImage(ArchiveReferenceImage? image)
    {
        image?.Validate(requireBytes: true);
        ReferenceImage = image?.Clone();
        ReferenceImageChanged?.Invoke();
    }

    public void AddAnimation(ArchiveAnimation asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.Validate(requireBytes: true);
        if (_animations.Exists(HasId(asset.Id)))
            throw new ArgumentException("动画ID重复");
        // Summed as long, so large assets cannot overflow an int. The total includes the newcomer
        // and may equal the limit; the count excludes it, so a full list refuses.
        long total = asset.ByteLength + _animations.Sum(other => (long)other.ByteLength);
        if (total > ArchiveAnimation.MaxTotalBytes || _animations.Count >= ArchiveAnimation.MaxCount)
            throw new ArgumentException("工程动画资产预算已满");
        _animations.Add(asset.Clone());
        AnimationsChanged?.Invoke();
    }

    public void RemoveAnimation(string? id)
    {
        if (_animations.RemoveAll(HasId(id)) > 0)
            AnimationsChanged?.Invoke();
    }

    public void ClearAnimations()
    {
        // Raises the event even when the list was already empty, unlike a removal that matches
        // nothing.
        _animations.Clear();
        AnimationsChanged?.Invoke();
    }

    /// <summary>
    /// Ignores case, so "a1" and "A1" clash when adding and either removes the other.
    /// </summary>
    private static Predicate<ArchiveAnimation> HasId(string? id) =>
        asset => string.Equals(asset.Id, id, StringComparison.OrdinalIgnoreCase);
}
