/*
 * Sets up a small host with a camera, a scene root and a binder for render tests, and reads single
 * pixels of the result. Tests change the document, step the host, then ask what is seen.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Tests.Support;

namespace Velk.App.Render.Tests;

/// <summary>A bound, empty document in front of a Front view's camera, on black.</summary>
internal sealed class Stage : IDisposable
{
    public static readonly Color32 Red = new(220, 20, 20, 255), Blue = new(20, 20, 220, 255), Background = new(0, 0, 0, 255);

    /// <summary>
    /// Takes over a host passed in, as Dispose disposes it. The closing step lets the added
    /// components run once before a test touches the document.
    /// </summary>
    public Stage(TestHost? host = null)
    {
        Host = host ?? new TestHost();
        Host.Host.Screen.Resize(240, 240);
        Camera = Host.Add<Camera>();
        Camera.BackgroundColor = Background;
        Camera.Node.Position = new Vector3(0, 0, -4);
        Root = Host.Add<SceneRoot>();
        Binder = Host.Add<SceneModelBinder>();
        Host.Step();
    }

    public TestHost Host { get; }
    public Camera Camera { get; }
    public SceneRoot Root { get; }
    public SceneModelBinder Binder { get; }
    public SceneDocument Doc => Root.Doc;
    /// <summary>
    /// Counted from the log, so it is a running total for the host; compare two readings to see
    /// what one change caused.
    /// </summary>
    public int Rebuilds => Host.LogLines.Count(line => line.StartsWith("[Binder] rebuilt"));

    public static EditablePoly Box() => Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));

    /// <summary>Two units across, facing the camera, with the whole texture on it.</summary>
    public static EditablePoly Card()
    {
        var poly = new EditablePoly();
        poly.AddVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        // This corner order gives a normal of (0, 0, -4), towards the camera at z -4.
        poly.AddFace([0, 1, 2, 3], 1, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        return poly;
    }

    public MeshRenderer RendererOf(SceneObject obj) => Binder.GetTopologyPreviewSource(obj)!;

    public Color32 Seen(float x = 0, float y = 0, float z = 0)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(x, y, z));
        return Host.Screenshot()[(int)screen.X, (int)screen.Y];
    }

    public void Dispose() => Host.Dispose();
}
