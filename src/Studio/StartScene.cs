using Velk.App.Generation;
using Velk.App.Generation.Update;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.UI;

namespace Velk.Studio;

/// <summary>Puts the studio's components into a host. They find each other by type once they start.</summary>
public static class StartScene
{
    public static void Build(Host host)
    {
        SubdivBackendInstaller.Install();

        // Before anything of this run writes.
        LeftoverFiles.Sweep();

        var camera = host.World.CreateNode("Main Camera");
        camera.Add<Camera>();
        camera.Add<ViewportCameraController>();

        // Ahead of everything that reads the device tier when it starts.
        var device = host.World.CreateNode("Device");
        device.Add<PerformanceProbe>();
        device.Add<UpdateChecker>();

        var scene = host.World.CreateNode("Scene");
        scene.Add<SceneRoot>();
        scene.Add<SceneStartup>();
        host.World.CreateNode("Models").Add<SceneModelBinder>();

        var ui = host.World.CreateNode("UI");
        ui.Add(new UiDocument("ui/ViewportPanel.xml"));
        ui.Add<UIRoot>();
        ui.Add<SceneViewport>();
        ui.Add<ViewportPanelController>();
        ui.Add<SelectionActionBar>();
        ui.Add<ObjectPanelController>();
        ui.Add<SmoothingGroupPanel>();
        ui.Add<SubdivPanelController>();
        ui.Add<UvEditorController>();
        ui.Add<PaintEntryController>();
        ui.Add<ProjectIOController>();
        ui.Add<ExportController>();
        ui.Add<SettingsPanelController>();
        ui.Add<GenerationPanelController>();
    }
}
