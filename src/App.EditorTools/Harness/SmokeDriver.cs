using System.Collections;
using System.Diagnostics;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>How every scenario finds, presses and waits for things in the running studio. Routines are to be yielded.</summary>
public static partial class SmokeDriver
{
    public const string FixtureName = "t_cat_p1";

    private const int LayoutFrames = 10;
    private const int FixtureFrames = 300;
    private const int DoubleClickFrames = 60;
    private static readonly TimeSpan WorkerPatience = TimeSpan.FromSeconds(30);

    public static string FixturePath => Host.Current.Folders.Asset($"models/TestModels/triporeal/{FixtureName}.glb");
    public static Element Root => Host.Current.Ui.Root;
    public static Vector2 ScreenSize => Host.Current.Screen.Size;
    public static SceneDocument Doc => Require<SceneRoot>().Doc;
    public static SceneViewport Viewport => Require<SceneViewport>();
    public static Camera ViewCamera => FindCamera() ?? throw new InvalidOperationException("There is no camera.");
    public static SceneObject? Fixture => Doc.Objects.FirstOrDefault(obj => obj.Name == FixtureName);

    public static T? Find<T>() where T : class => Host.Current.World.Find<T>();

    public static T Require<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"There is no {typeof(T).Name}.");

    public static Camera? FindCamera() => Find<SceneViewport>()?.ViewportCamera ?? Camera.Main;

    public static bool HasUiRoot(Component? controller) => controller?.Node.Get<UiDocument>()?.Root is not null;

    public static MeshRenderer? RendererOf(SceneObject? obj) =>
        Require<SceneModelBinder>().TryGetBound(obj, out Node? node) ? node.Get<MeshRenderer>() : null;

    public static RenderMesh? DisplayMeshOf(SceneObject? obj) => RendererOf(obj)?.Mesh;

    public static Wait Frames(int count) => Wait.Frames(count);

    /// <summary>Ends silently when the frames run out: the step that follows reports.</summary>
    public static IEnumerator Until(Func<bool> condition, int maxFrames)
    {
        for (int frame = 0; frame < maxFrames && !condition(); frame++)
            yield return null;
    }

    /// <summary>As <see cref="Until"/> for another thread's work, which no count of fixed-step frames bounds.</summary>
    public static IEnumerator UntilWorkDone(Func<bool> condition)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition() && Stopwatch.GetElapsedTime(start) < WorkerPatience)
        {
            Thread.Sleep(1);
            yield return null;
        }
    }

    public static IEnumerator WaitForFixture() => Until(() => Fixture is not null, FixtureFrames);

    /// <summary>A press and a release at the element's centre, with no hit test. A missing element is left alone.</summary>
    public static void SyntheticClick(Element? element) => element?.Click();

    public static IEnumerator Press(string name, int frames = 1) => Press(Root.Find(name), frames);

    /// <summary>A second press of a one-shot button comes after a double click's time, as a user's would.</summary>
    public static IEnumerator UntilClickable(Element? element) =>
        Until(() => element is not Button button || button.AcceptsActivation, DoubleClickFrames);

    /// <summary>Clicks the element and lets the frames pass.</summary>
    public static IEnumerator Press(Element? element, int frames = 1)
    {
        yield return UntilClickable(element);
        SyntheticClick(element);
        yield return Frames(frames);
    }

    /// <summary>Scrolls the element into view first.</summary>
    public static IEnumerator RevealAndPress(string name, int frames = 1)
    {
        Element? element = Root.Find(name);
        yield return ScrollToReveal(element?.Closest<ScrollView>(), element);
        yield return Press(element, frames);
    }

    /// <summary>Brings the element into the middle of the scroll view.</summary>
    public static IEnumerator ScrollToReveal(ScrollView? view, Element? element)
    {
        if (view is null || element is null)
            yield break;
        yield return Until(() => !float.IsNaN(element.WorldBounds.X) && !float.IsNaN(view.Content.WorldBounds.X), LayoutFrames);
        float viewHeight = view.Viewport.Layout.Height, contentHeight = view.Content.Layout.Height;
        if (!(viewHeight > 0 && contentHeight > 0))
            yield break;
        float top = element.WorldBounds.Y - view.Content.WorldBounds.Y;
        float offset = top - Math.Max(0, (viewHeight - element.Layout.Height) / 2);
        view.ScrollOffset = new Vector2(0, Math.Clamp(offset, 0, Math.Max(0, contentHeight - viewHeight)));
        yield return Frames(2);
    }

    /// <summary>Whether the element exists and is displayed, whatever its ancestors are.</summary>
    public static bool IsShown(string name) => Root.Find(name) is { Displayed: true };

    public static bool HasClass(string name, string className) => Root.Find(name)?.HasClass(className) ?? false;

    /// <summary>The text of a label or button; empty when there is none.</summary>
    public static string TextOf(string name) => Root.Find<TextElement>(name)?.Text ?? "";

    public static bool ToastSays(string text) => Viewport.Toast.CurrentText?.Contains(text) ?? false;

    public static Vector2 ScreenCenterOf(Element element) => Host.Current.Ui.PanelToScreen(element.WorldBounds.Center);

    public static bool Near(float value, float expected, float tolerance) => Math.Abs(value - expected) < tolerance;

    /// <summary>Adds the mesh to the document, where it becomes the current object.</summary>
    public static SceneObject AddFixture(string name, EditablePoly poly)
    {
        SceneObject obj = Doc.AddMesh(poly, name);
        Doc.SetCurrent(obj);
        return obj;
    }

    /// <summary>A path in the host's temp folder at which there is no file.</summary>
    public static string FreshTempFile(string name)
    {
        string path = Path.Combine(Host.Current.Folders.Temp, name);
        AtomicFile.TryDelete(path);
        return path;
    }
}
