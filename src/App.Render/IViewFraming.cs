using Velk.Core.Mesh;

namespace Velk.App.Render;

/// <summary>Whatever steers the viewport's camera, as far as showing a newly loaded model needs it.</summary>
public interface IViewFraming
{
    void ResetView();

    void FocusOnBounds(Bounds box);
}
