using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Graphics;

namespace Velk.App.Interaction;

/// <summary>What picking and snapping need of the viewport controller.</summary>
public interface IViewportContext
{
    Camera? ViewportCamera { get; }

    SceneDocument? Document { get; }

    /// <summary>The mesh that sub-object interaction works on.</summary>
    EditablePoly? CurrentPoly { get; }

    bool PaintModeOpen { get; }

    void ShowToast(string message, bool error);
}
