using Velk.Core.Mesh;

namespace Velk.App.Interaction;

/// <summary>A sub-object's id at its level and the screen point that stands for it.</summary>
public readonly record struct LassoCandidate(long Index, Vector2 ScreenPos);

/// <summary>What selection and transform code needs of the viewport: the current mesh and how it lies on screen.</summary>
public interface ISelectionContext
{
    /// <summary>The current object's identity; empty when there is none.</summary>
    Guid ObjectGuid { get; }

    EditablePoly? Poly { get; }

    /// <summary>One point for each sub-object of the level that lies in front of the camera, hidden or not.</summary>
    IReadOnlyList<LassoCandidate> ProjectLevelPoints(SubObjectLevel level);

    /// <summary>
    /// Of the ids at the level, those that no front face of the mesh hides; a face, or an element through its faces, must
    /// also face the camera.
    /// </summary>
    IReadOnlyList<long> Unhidden(SubObjectLevel level, IReadOnlyList<long> ids);

    /// <summary>What lies under a screen point, in the current object's space.</summary>
    PickResult Pick(Vector2 screen, SubObjectLevel level, bool ignoreBackface);
}
