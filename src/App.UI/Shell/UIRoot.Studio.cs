/*
 * Ties the studio layout to the 3D camera, whose viewport is kept on the stage element between the
 * panels. RefreshStudioLayout drives it in each update: it settles the layout, sets the classes,
 * refreshes the studio, takes the camera once one exists and places it. PlaceCamera also runs
 * whenever the studio reports that the stage moved. The camera's first rectangle and background
 * are kept, and ReleaseCamera puts them back on disable.
 */
using Velk.App.Interaction;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The studio layout, focus mode and the camera's place in them.
public sealed partial class UIRoot
{
    /// <summary>The 3D view's background, which the window also shows before its first frame.</summary>
    public static readonly Color CanvasColor = new(0.153f, 0.173f, 0.204f);

    private readonly Button _focusExit = new("退出专注模式", null, "korvane-focus-exit") { Name = StudioLayout.FocusExitName };
    private StudioLayout? _studio;
    private ViewportCameraController? _cameraController;
    private Camera? _studioCamera;
    private Rect _originalCameraRect;
    private Color _originalCameraBackground;

    public void ToggleWorkspaceInspector()
    {
        _studio?.ToggleInspector();
        RefreshStudioLayout();
    }

    private void BuildFocusExit(Element root) => root.Add(_focusExit).Clicked += LeaveFocusMode;

    private void LeaveFocusMode()
    {
        StudioViewPrefs.FocusCanvas = false;
        RefreshStudioLayout();
    }

    private void BuildStudio(Element root)
    {
        // If the StudioLayout constructor throws one of the caught exceptions, _studio stays null;
        // the refresh and the camera placement then skip themselves and the rest of the UI is
        // still built.
        try
        {
            KorvaneStudioIcon.AddByClass(root);
            _studio = new StudioLayout(root, World);
            root.OnClick("btn-object-panel", ToggleWorkspaceInspector);
            // The camera follows in the frame of the change, or the view would trail the panels.
            _studio.StageMoved += PlaceCamera;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"[UIRoot] 布局 ViewportPanel 不完整，工作区外壳不可用：{e.Message}");
        }
    }

    private void RefreshStudioLayout()
    {
        if (_root is null || _studio is null || !IsActive)
            return;
        // Panels that opened in this frame count already.
        Host.Ui.UpdateLayout();
        ApplyLayoutClasses(_root);
        _studio.Refresh(IsKeyboardUp);
        // Tried on each refresh, since the controller may appear in the world after this component
        // is enabled.
        TakeCamera();
        PlaceCamera();
    }

    private void TakeCamera()
    {
        // Returning once a camera is held also protects the saved originals, which would otherwise
        // be overwritten with the values PlaceCamera sets.
        if (_studioCamera is not null || World.Find<ViewportCameraController>() is not { } controller)
            return;
        (_cameraController, _studioCamera) = (controller, controller.Node.Get<Camera>());
        if (_studioCamera is not null)
            (_originalCameraRect, _originalCameraBackground) = (_studioCamera.Viewport, _studioCamera.BackgroundColor);
        controller.BlocksCanvasInput = BlocksCanvasInput;
    }

    private void PlaceCamera()
    {
        if (_root is null || _studio is null || _studioCamera is null)
            return;
        var (stage, size) = (_studio.Stage.WorldBounds, _root.Layout.Size);
        // Written as a negation so that a NaN size, which fails each comparison, returns here too.
        if (!(stage.Width > 1 && stage.Height > 1 && size.X > 1 && size.Y > 1))
            return;
        // Layout y runs down and viewport y runs up, as fractions of the root. In a root of 1000
        // by 500, a stage at (100, 50) sized 800 by 350 ends at y 400 and gives (0.1, 0.2, 0.8,
        // 0.7).
        _studioCamera.Viewport = _studio.IsUvShown
            ? _originalCameraRect
            : new Rect(new Vector2(stage.X, size.Y - stage.YMax) / size, stage.Size / size);
        _studioCamera.BackgroundColor = CanvasColor;
        _cameraController?.NavigationOnly = StudioViewPrefs.FocusCanvas;
    }

    private void ReleaseCamera()
    {
        // Both references are cleared at the end, so the next refresh after enabling takes the
        // camera afresh and saves its values again.
        if (_cameraController is not null)
            (_cameraController.BlocksCanvasInput, _cameraController.NavigationOnly) = (null, false);
        if (_studioCamera is not null)
            (_studioCamera.Viewport, _studioCamera.BackgroundColor) = (_originalCameraRect, _originalCameraBackground);
        (_cameraController, _studioCamera) = (null, null);
    }
}
