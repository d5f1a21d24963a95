using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.Studio;

/// <summary>Puts the studio's components into a host. They find each other by type once they start.</summary>
public static class StartScene
{
    public static void Build(Host host)
    {
        var camera = host.World.CreateNode("Main Camera");
        camera.Add<Camera>();

        var scene = host.World.CreateNode("Scene");
        scene.Add<SceneRoot>();
    }
}
