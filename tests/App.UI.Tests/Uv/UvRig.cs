/*
 * Wraps a ViewportRig with the UV editor open and lets tests aim at points by UV instead of by
 * pixel. The constructor adds the strip and makes it current before it opens the editor. Pointer
 * helpers pass through Screen, which asks the canvas for the present position, so they follow its
 * pan and zoom; Touch takes screen points directly.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;
using Velk.Platform.Input;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// The open UV editor on a strip of three quads whose charts lie apart along u, each a quarter of the tile wide. Points are UVs.
/// </summary>
internal sealed class UvRig : IDisposable
{
    public const float Side = 0.25f;

    /// <summary>
    /// Owns the studio and the viewport; disposing this rig disposes it.
    /// </summary>
    private readonly ViewportRig _modeling = new();

    public UvRig()
    {
        Object = AddStrip();
        Editor.SetOpen(true);
        Studio.Click("btn-object-panel");
    }

    public SceneObject Object { get; }
    public StudioRig Studio => _modeling.Studio;
    public ViewportRig ModelingForTest => _modeling;
    public TestHost Test => Studio.Test;
    public SceneViewport Viewport => _modeling.Viewport;
    public UvEditorController Editor => Studio.Find<UvEditorController>();
    public UvCanvasElement Canvas => Editor.CanvasForTest;
    /// <summary>
    /// A new array at each read, four corners per quad in face order, so quad 1 starts at index 4.
    /// Keep a result to compare with later.
    /// </summary>
    public Vector2[] Uvs => [.. Object.Poly!.CornerUvs];
    public int[] Selected => Editor.SelectionForTest.ToSortedArray();
    public int UndoDepth => Viewport.UndoDepthForTest;
    public string? ToastText => _modeling.ToastText;

    /// <summary>
    /// Quads start at u = 0, 0.375 and 0.75, which leaves gaps of 0.125 and ends the last at 1. All
    /// span v from 0.375 to 0.625.
    /// </summary>
    public static Vector2 Origin(int quad) => new(0.375f * quad, 0.375f);

    public static Vector2 Center(int quad) => Origin(quad) + new Vector2(Side / 2);

    /// <summary>
    /// Each call adds another strip and makes it current, while Object stays the first.
    /// </summary>
    public SceneObject AddStrip()
    {
        var poly = new EditablePoly();
        // Integer division puts vertices in pairs: 0 and 1 at x = 0, 2 and 3 at x = 1.
        for (int i = 0; i < 8; i++)
            poly.AddVertex(new Vector3(i / 2, i % 2, 0));
        for (int quad = 0; quad < 3; quad++)
        {
            poly.AddFace([2 * quad, 2 * quad + 1, 2 * quad + 3, 2 * quad + 2]);
            Vector2 at = Origin(quad);
            // Same corner order as the face, so u follows x and v follows y and no chart starts
            // mirrored. Neighbours share vertices but not UVs, which keeps them separate islands.
            poly.SetFaceUvs(quad, [at, at + new Vector2(0, Side), at + new Vector2(Side), at + new Vector2(Side, 0)]);
        }
        var strip = Studio.Doc.AddMesh(poly);
        Studio.Doc.SetCurrent(strip);
        return strip;
    }

    /// <summary>
    /// Throws when the canvas cannot place the point, so a test stops there instead of clicking
    /// somewhere else.
    /// </summary>
    public Vector2 Screen(Vector2 uv) =>
        Canvas.TryUvToScreen(uv, out var screen) ? screen : throw new InvalidOperationException();

    public void Tap(Vector2 uv) => Test.Click(Screen(uv));

    public void Press(Vector2 uv, double seconds = 0) => _modeling.Hold(Screen(uv), seconds);

    public void MoveTo(Vector2 uv) => _modeling.MoveTo(Screen(uv));

    public void Release(Vector2 uv) => _modeling.Release(Screen(uv));

    public void Type(string field, string text) => Studio.Root.Get<TextField>(field).Value = text;

    public void Touch(InputEventKind kind, int finger, Vector2 screen)
    {
        // Finger 0 is the first touch; different numbers act as separate pointers.
        Test.Input.QueuePointer(kind, InputEvent.FirstTouchPointerId + finger, screen);
        Test.FlushInput();
    }

    /// <summary>Selects the first quad and drags its ring a quarter turn, which leaves the value bubble.</summary>
    public void TurnByRing()
    {
        Tap(Center(0));
        var pivot = Screen(Center(0));
        // From (R, 0) to (0, R) about the pivot is 90 degrees.
        Test.Drag(pivot + new Vector2(UvHandleGeometry.RingRadiusDp, 0), pivot + new Vector2(0, UvHandleGeometry.RingRadiusDp));
        Studio.Settle();
    }

    public void Dispose() => _modeling.Dispose();
}
