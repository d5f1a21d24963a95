/*
 * Detects unsaved changes by comparing small fingerprints instead of content. CaptureBaseline
 * records the current object's id, a fingerprint per object in document order, and one value each
 * for the reference image and the animations. IsDirty derives the same values from the live
 * document and stops at the first difference. A property that no fingerprint covers can change
 * unnoticed, so newly saved data needs a place in one.
 */
using Velk.Core.Mesh.IO;

namespace Velk.App.Scene;

public static partial class A3dService
{
    /// <summary>Does not run <see cref="BeforeSnapshot"/>.</summary>
    public static Baseline CaptureBaseline(SceneDocument doc)
    {
        ArgumentNullException.ThrowIfNull(doc);
        return new Baseline(
            doc.Current?.Guid, [.. doc.Objects.Select(ObjectFingerprint.Of)], ReferenceFingerprint(doc.ReferenceImage),
            AnimationFingerprint(doc));
    }

    /// <summary>
    /// Cheap enough to poll: it reads no mesh, seam or image data. Without a baseline any content counts as a change.
    /// </summary>
    public static bool IsDirty(SceneDocument doc, Baseline? baseline)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (baseline is null)
            return doc.Objects.Count > 0 || doc.ReferenceImage is not null || doc.Animations.Count > 0;
        // Selecting another object counts as a change too. Equal counts keep the index below
        // within both lists.
        if (doc.Current?.Guid != baseline.CurrentGuid || doc.Objects.Count != baseline.Fingerprints.Count)
            return true;
        // Objects are compared by position, so reordering them makes the document dirty.
        for (int i = 0; i < doc.Objects.Count; i++)
        {
            if (ObjectFingerprint.Of(doc.Objects[i]) != baseline.Fingerprints[i])
                return true;
        }

        return AnimationFingerprint(doc) != baseline.AnimationFingerprint
            || ReferenceFingerprint(doc.ReferenceImage) != baseline.ReferenceFingerprint;
    }

    /// <summary>
    /// The length before the name keeps a '|' inside it from passing for a separator: "a|b" is
    /// written as "3:a|b|".
    /// </summary>
    public static string? ReferenceFingerprint(ArchiveReferenceImage? image) => image is null
        ? null
        : $"{image.Name.Length}:{image.Name}|{image.Plane}|{string.Join('|', image.Position)}|{image.Width}|{image.Opacity}"
          + $"|{image.Visible}|{image.OnTop}|{image.Image?.Hash}";

    /// <summary>
    /// A null name gives "::" and an empty one "0::", so the two differ.
    /// </summary>
    public static string AnimationFingerprint(SceneDocument doc) => doc.Animations.Count == 0
        ? ""
        : string.Concat(doc.Animations.Select(a =>
            $"{a.Id}:{a.Hash}:{a.Name?.Length}:{a.Name}:{a.TaskId}:{a.SourceGuid}:{a.Region}:{a.Preset}:{a.ByteLength}|"));

    /// <summary>What the document looked like when it was last saved or opened.</summary>
    public sealed class Baseline
    {
        internal Baseline(Guid? currentGuid, ObjectFingerprint[] fingerprints, string? reference, string animations) =>
            (CurrentGuid, Fingerprints, ReferenceFingerprint, AnimationFingerprint) =
                (currentGuid, fingerprints, reference, animations);

        internal Guid? CurrentGuid { get; }
        internal IReadOnlyList<ObjectFingerprint> Fingerprints { get; }
        internal string? ReferenceFingerprint { get; }
        internal string AnimationFingerprint { get; }
    }
}
