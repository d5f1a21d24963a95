/*
 * Holds a long press until a radial pie opens, ends that press in different ways, and pairs each
 * with a sentence telling what was left behind. OnFacePie and OnFingerPie build a rig, select the
 * front face, open the pie with mouse or finger and hand the still held press to the road's end
 * action; the model pie roads do this themselves without a selection. Ended takes a snapshot, runs
 * the end, lets the rig settle and describes the outcome. End actions therefore start with the pie
 * open and the pointer down.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

// The modeling pie and its variants: a long press on the box's selected front face, then the end.
public partial class PressEndTests
{
    /// <summary>
    /// A little longer than the hover delay, so a wait of this length passes it without depending
    /// on how the last frame rounds.
    /// </summary>
    private const float RestSec = SceneViewport.PieSubRingHoverSec + 0.05f;
    private const string Extrude = SelectionActions.IdExtrude;
    private const string Inset = SelectionActions.IdInset;

    /// <summary>
    /// Expected sentences follow the order of Ended: card, command and variant, or else "nothing"
    /// or "ran:", then toast, open pie, turned view and history. PiePoint takes an angle in degrees
    /// and a radius from the pie's centre.
    /// </summary>
    private static readonly Dictionary<string, Road> PieRoads = new()
    {
        ["pie · released in the centre"] = OnFacePie(rig => rig.Release(rig.PiePoint(0, 30)), "nothing"),
        ["pie · released on an entry"] = OnFacePie(rig => rig.Release(rig.Sector(Extrude)), "card Extrude"),
        ["pie · released just past the outer rim"] =
            OnFacePie(rig => rig.Release(rig.PiePoint(rig.SectorDeg(Extrude), 130)), "card Extrude"),
        ["pie · released far past the outer rim"] =
            OnFacePie(rig => rig.Release(rig.PiePoint(rig.SectorDeg(Extrude), 300)), "card Extrude"),
        ["pie · released on 翻转法线"] = OnFacePie(rig => rig.Release(rig.Sector(SelectionActions.IdFlipNormals)),
            "ran: toast 已翻转 1 面法线 · history +1"),
        ["pie · focus lost on an entry"] = OnFacePie(rig =>
        {
            rig.MoveTo(rig.Sector(Extrude));
            LoseFocus(rig);
        }, "nothing"),
        ["pie · focus lost on 翻转法线"] = OnFacePie(rig =>
        {
            // Flipping normals opens no card and records a step at once, so an entry wrongly run
            // by the lost focus would show up as history.
            rig.MoveTo(rig.Sector(SelectionActions.IdFlipNormals));
            LoseFocus(rig);
        }, "nothing"),
        ["pie · focus lost on 删除"] = OnFacePie(rig =>
        {
            rig.MoveTo(rig.Sector(SelectionActions.IdDelete));
            LoseFocus(rig);
        }, "nothing"),
        ["pie held by a finger · a second finger lands on 翻转法线"] = OnFingerPie(rig =>
        {
            var flip = rig.Sector(SelectionActions.IdFlipNormals);
            Touch(rig, InputEventKind.PointerMove, flip);
            // Queued directly because Touch speaks only for the first finger; this one lands 80 px
            // to the side under the next pointer id.
            rig.Test.Input.QueuePointer(InputEventKind.PointerDown, InputEvent.FirstTouchPointerId + 1, flip + new Vector2(80, 0));
            rig.Test.Step();
            // No Step follows, so this release shares a frame with the first finger's, which Touch
            // queues next and then steps.
            rig.Test.Input.QueuePointer(InputEventKind.PointerUp, InputEvent.FirstTouchPointerId + 1, flip + new Vector2(80, 0));
            Touch(rig, InputEventKind.PointerUp, flip);
        }, "nothing"),
        ["pie · Escape, then released on an entry"] = OnFacePie(rig =>
        {
            rig.MoveTo(rig.Sector(Extrude));
            rig.Test.Press(Key.Escape);
            rig.Release(rig.Sector(Extrude));
        }, "nothing"),
        ["pie · a second button, then released on an entry"] =
            OnFacePie(rig => ClickSecondButtonThenRelease(rig, rig.Sector(Extrude)), "nothing"),
        ["pie · Escape with the button held, then moved 170 px"] = OnFacePie(rig =>
        {
            rig.MoveTo(rig.Sector(Extrude));
            rig.Test.Press(Key.Escape);
            // The cancelled press must stay dead while the button is down: if it became an
            // ordinary drag, a glide this long would turn the view.
            Glide(rig, rig.Sector(Extrude), rig.Sector(Extrude) + new Vector2(170, 0), pxPerSec: 600);
            rig.Release(rig.Sector(Extrude) + new Vector2(170, 0));
        }, "nothing"),
        ["pie · a second button held with the first, then both moved"] = OnFacePie(rig =>
        {
            var at = rig.Sector(Extrude);
            rig.MoveTo(at);
            rig.Test.Mouse(InputEventKind.PointerDown, at, PointerDevice.RightButton);
            Glide(rig, at, at + new Vector2(170, 60), pxPerSec: 600);
            rig.Test.Mouse(InputEventKind.PointerUp, at + new Vector2(170, 60), PointerDevice.RightButton);
            rig.Release(at + new Vector2(170, 60));
        }, "nothing"),
        ["pie held by a finger · Escape, then the finger moved 170 px"] = OnFingerPie(rig =>
        {
            rig.Test.Press(Key.Escape);
            for (int step = 1; step <= 17; step++)
                Touch(rig, InputEventKind.PointerMove, rig.OnFront + new Vector2(10 * step, 0));
            Touch(rig, InputEventKind.PointerUp, rig.OnFront + new Vector2(170, 0));
        }, "nothing"),
        ["pie · Escape, then a new press drags"] = OnFacePie(rig =>
        {
            rig.Test.Press(Key.Escape);
            rig.Release(rig.OnFront);
            // A fresh press has to work again after the cancelled one is let go, so here the
            // turned view is the wanted result.
            rig.Test.Drag(rig.OnFront + new Vector2(0, 150), rig.OnFront + new Vector2(170, 150));
        }, "nothing · view turned"),

        ["variants · released on the entry whose variants show"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(rig.Sector(Extrude));
        }, "card Extrude"),
        ["variants · back from a variant onto their own entry, rested a second, then released there"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.MoveTo(Variant(rig, Extrude, 1, 3, 150));
            rig.MoveTo(rig.Sector(Extrude));
            bool stayed = true;
            // Looked at in each frame, since variants that closed and opened again would pass a
            // single check at the end.
            for (int frame = 0; frame < 60; frame++)
            {
                rig.Test.Step();
                stayed &= rig.Viewport.PieSubRingActiveForTest;
            }
            rig.Release(rig.Sector(Extrude));
            Assert.True(stayed, "the variants closed while the pointer rested on their own entry");
        }, "card Extrude"),
        ["variants, finger · a trembling rest opens them, released on a variant"] = OnFingerPie(rig =>
        {
            var extrude = rig.Sector(Extrude);
            // The offsets run (6, 5), (-6, -5), (6, -5), (-6, 5) and so on, staying within about 8
            // px of the entry's point: a finger is not quite still, and this must still count as
            // resting.
            for (int step = 0; step < 20; step++)
                Touch(rig, InputEventKind.PointerMove, extrude + new Vector2(step % 2 == 0 ? 6 : -6, step % 3 == 0 ? 5 : -5));
            Touch(rig, InputEventKind.PointerMove, Variant(rig, Extrude, 1, 3, 150));
            Touch(rig, InputEventKind.PointerUp, Variant(rig, Extrude, 1, 3, 150));
        }, "card Extrude · extrude local-normal"),
        ["variants · released on a variant"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(Variant(rig, Extrude, 1, 3, 150));
        }, "card Extrude · extrude local-normal"),
        ["variants · released on the opposite variant, slid to across the centre"] = OnFacePie(rig =>
        {
            RestOn(rig, Inset);
            var (from, to) = (rig.Sector(Inset), Variant(rig, Inset, 1, 2, 150));
            for (int step = 1; step <= 10; step++)
                rig.MoveTo(Vector2.Lerp(from, to, step / 10f));
            rig.Release(to);
        }, "card Inset · inset by-polygon"),
        ["variants · glided through the centre at 240 px/s onto a variant"] =
            OnFacePie(rig => GlideToVariant(rig, 240), "card Extrude · extrude local-normal"),
        ["variants · glided through the centre at 660 px/s onto a variant"] =
            OnFacePie(rig => GlideToVariant(rig, 660), "card Extrude · extrude local-normal"),
        ["variants · released past their rim"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(Variant(rig, Extrude, 2, 3, 260));
        }, "card Extrude · extrude by-polygon"),
        ["variants · released on another entry"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            // Released without resting first, so the entry does not take over from the open
            // variants; the toast explains why nothing ran.
            rig.Release(rig.Sector(PieActions.IdCmdScale));
        }, "nothing · toast 未执行：「挤出」的变体展开时，在变体或「挤出」上松手才执行；在「缩放」上停留片刻可换过去"),
        ["variants · released on another entry rested on"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.MoveTo(rig.Sector(PieActions.IdCmdScale));
            rig.Test.StepSeconds(RestSec);
            rig.Release(rig.Sector(PieActions.IdCmdScale));
        }, "command Scale"),
        ["variants · released in the centre"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(rig.PiePoint(0, 20));
        }, "nothing"),
        ["variants · focus lost on a variant"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.MoveTo(Variant(rig, Extrude, 1, 3, 150));
            LoseFocus(rig);
        }, "nothing"),
        ["variants · Escape on a variant, then released there"] = OnFacePie(rig =>
        {
            RestOn(rig, Extrude);
            rig.MoveTo(Variant(rig, Extrude, 1, 3, 150));
            rig.Test.Press(Key.Escape);
            rig.Release(Variant(rig, Extrude, 1, 3, 150));
        }, "nothing"),

        ["model pie · focus lost on 复制"] = new(() =>
        {
            using var rig = new ViewportRig();
            rig.Hold(rig.OnFront);
            int objects = rig.Studio.Doc.Objects.Count;
            return Ended(rig, () =>
            {
                rig.MoveTo(rig.Sector(PieActions.IdModelDuplicate));
                LoseFocus(rig);
                // Ended has no word for the number of objects, so a copy is ruled out here by
                // counting.
                Assert.Equal(objects, rig.Studio.Doc.Objects.Count);
            });
        }, "nothing"),
        ["model pie moved in from the window's edge · released without moving"] = new(() =>
        {
            // Low in a short window, where the ring can only open higher up.
            using var rig = new ViewportRig(width: 736, height: 360);
            // Lowers the box so that its front face, and with it the press point, sits low in the
            // window. The frame after it lets the view catch up before OnFront is used.
            rig.Object.SetTransform(new Vector3(0, -0.4f, 0), rig.Object.RotEulerVector, rig.Object.ScaleVector);
            rig.Test.Step();
            rig.Hold(rig.OnFront);
            var pie = rig.Viewport.PieMenuForTest;
            // Checks the set-up: were the press point still inside the inner radius, it would lie
            // in the empty centre, and the road would prove nothing about a ring that moved.
            Assert.True(Vector2.Distance(pie.CenterScreenForTest, rig.OnFront) >= RadialPieMenu.RIn * pie.PanelScale(),
                "the press point should lie on the ring that moved in");
            return Ended(rig, () =>
            {
                rig.MoveTo(rig.OnFront);
                rig.Test.Step();
                // The pointer lies on the ring without having travelled there, and a move to the
                // same point must not pick the entry under it.
                Assert.Equal(-1, pie.HoverIndex);
                rig.Release(rig.OnFront);
            });
        }, $"nothing · toast {RadialPieMenu.UnmovedText}"),
    };

    /// <summary>A long press on the box's selected front face opens the pie; the end follows.</summary>
    private static Road OnFacePie(Action<ViewportRig> end, string expected) => new(() =>
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        rig.Hold(rig.OnFront);
        // Many roads expect "nothing", which a pie that never opened could also give, so its
        // opening is checked first.
        Assert.True(rig.Viewport.PieMenuIsActiveForTest);
        return Ended(rig, () => end(rig));
    }, expected);

    /// <summary>A finger's long press on the box's selected front face opens the pie; the end follows.</summary>
    private static Road OnFingerPie(Action<ViewportRig> end, string expected) => new(() =>
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        Touch(rig, InputEventKind.PointerDown, rig.OnFront);
        rig.Test.StepSeconds(0.45);
        Assert.True(rig.Viewport.PieMenuIsActiveForTest);
        return Ended(rig, () => end(rig));
    }, expected);

    /// <summary>
    /// Runs the end and tells what it left: the card or command it ran, a stored variant, the toast, a pie left open, a
    /// view that turned and the steps added to the history.
    /// </summary>
    private static string Ended(ViewportRig rig, Action end)
    {
        var camera = rig.Studio.Find<ViewportCameraController>();
        var view = camera.Node.Rotation;
        long history = rig.Viewport.UndoOrderForTest;
        int depth = rig.Viewport.UndoDepthForTest;
        // Clears a toast left by the set-up, so one that is visible later came from the end.
        rig.Viewport.Toast.Hide();
        end();
        rig.Studio.Settle();

        var prefs = rig.Test.Host.Prefs;
        List<string> left = [];
        if (rig.Card.IsOpen)
            left.Add($"card {rig.Viewport.ParamCardOpForTest}");
        if (rig.Viewport.CurrentTransformCommand != TransformCommandKind.Move)
            left.Add($"command {rig.Viewport.CurrentTransformCommand}");
        foreach (var feature in new[] { Extrude, Inset })
        {
            // Releasing on a variant leaves its name in the preferences; null or an empty text
            // means none is stored and adds no words.
            if (prefs.GetString("pie.submode." + feature) is { Length: > 0 } variant)
                left.Add($"{feature} {variant}");
        }
        // With no card, command or variant told, an unchanged history means nothing ran, and a
        // changed one means an entry acted at once. Toast and view are added after this test, so
        // "nothing · view turned" is possible.
        if (left.Count == 0 && rig.Viewport.UndoOrderForTest == history)
            left.Add("nothing");
        else if (left.Count == 0)
            left.Add("ran:");
        if (rig.Viewport.Toast.IsVisible)
            left.Add($"toast {rig.ToastText}");
        if (rig.Viewport.PieMenuIsActiveForTest)
            left.Add("pie still open");
        // The dot product is the cosine of half the angle between the rotations, so 0.99999
        // ignores turns below about 0.5 degrees, such as rounding noise.
        if (Quaternion.Dot(view, camera.Node.Rotation) < 0.99999f)
            left.Add("view turned");
        if (rig.Viewport.UndoOrderForTest != history)
            left.Add($"history +{rig.Viewport.UndoDepthForTest - depth}");
        // Removes the separator that would follow "ran:", so "ran: · toast X · history +1" becomes
        // "ran: toast X · history +1".
        return string.Join(" · ", left).Replace(": ·", ":", StringComparison.Ordinal);
    }

    /// <summary>One finger's event, in a frame of its own.</summary>
    private static void Touch(ViewportRig rig, InputEventKind kind, Vector2 at)
    {
        rig.Test.Input.QueuePointer(kind, InputEvent.FirstTouchPointerId, at);
        rig.Test.Step();
    }

    /// <summary>Another window takes the focus while the press is held.</summary>
    private static void LoseFocus(ViewportRig rig)
    {
        rig.Test.Input.ReleaseAll();
        // Flushed at once so the loss is handled while the end action still runs; the road for 复制
        // counts the objects right after it.
        rig.Test.FlushInput();
    }

    /// <summary>Clicks the right button on the point while the left is held there, then lets go of the left.</summary>
    private static void ClickSecondButtonThenRelease(ViewportRig rig, Vector2 at)
    {
        rig.MoveTo(at);
        rig.Test.Mouse(InputEventKind.PointerDown, at, PointerDevice.RightButton);
        rig.Test.Mouse(InputEventKind.PointerUp, at, PointerDevice.RightButton);
        rig.Release(at);
    }

    /// <summary>Rests on an entry until its variants show.</summary>
    private static void RestOn(ViewportRig rig, string id)
    {
        rig.MoveTo(rig.Sector(id));
        rig.Test.StepSeconds(RestSec);
        // Stops the road here if the variants did not open, since releasing on the entry would
        // give the same card either way.
        Assert.True(rig.Viewport.PieSubRingActiveForTest);
    }

    /// <summary>From extrude's variants, a steady glide through the centre to the far variant, and the release there.</summary>
    private static void GlideToVariant(ViewportRig rig, float pxPerSec)
    {
        RestOn(rig, Extrude);
        var (center, to) = (rig.Viewport.PieMenuForTest.CenterScreenForTest, Variant(rig, Extrude, 1, 3, 150));
        // Two straight legs make the path pass exactly through the centre, where a release would
        // run nothing.
        Glide(rig, rig.Sector(Extrude), center, pxPerSec);
        Glide(rig, center, to, pxPerSec);
        rig.Release(to);
    }

    /// <summary>Moves in a straight line at a steady speed, one move a frame.</summary>
    private static void Glide(ViewportRig rig, Vector2 from, Vector2 to, float pxPerSec)
    {
        float perFrame = pxPerSec * (float)Velk.Platform.Scenes.Clock.FixedStepSeconds;
        // Rounding up keeps the speed from exceeding the one asked for, and the minimum of one
        // frame covers equal ends. With a step of 1/60 s, 600 px/s would be 10 px a frame, so 170
        // px would take about 17 frames.
        int frames = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / perFrame));
        for (int frame = 1; frame <= frames; frame++)
            rig.MoveTo(Vector2.Lerp(from, to, (float)frame / frames));
    }

    /// <summary>
    /// The variants are placed around their entry's own angle, so that angle goes in with the index
    /// and the count.
    /// </summary>
    private static Vector2 Variant(ViewportRig rig, string id, int index, int count, float radius) =>
        rig.PiePoint(PieSectorHit.SubSectorCenterDeg(index, count, rig.SectorDeg(id)), radius);
}
