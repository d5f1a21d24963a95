/*
 * Runs a table of named gestures against a pie that is already held open on the front face. The
 * test receives only a name, looks up the gesture and its expected outcome, lets the rig settle
 * and then reads the outcome back from the card, the stored preferences, the transform command and
 * the toast. All of these are compared as one record, so a side effect in any of them fails the
 * case. Whatever the gesture, the pie must be closed afterwards and the undo order unchanged.
 */
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Platform.Input;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every way a release can end the modeling pie, through the real pointer: each runs what is lit where the pointer lets go,
/// or cancels, and a cancel away from the centre says why.
/// </summary>
public class PieReleaseTests
{
    /// <summary>
    /// Slightly longer than the hover time, so that one rest surely passes it.
    /// </summary>
    private const float RestSec = SceneViewport.PieSubRingHoverSec + 0.05f;
    private const string Extrude = SelectionActions.IdExtrude;
    private const string Inset = SelectionActions.IdInset;

    /// <summary>What a release left: the card it opened, the variants stored, the transform command and a word of refusal.</summary>
    private readonly record struct Outcome(
        string? Card, string? Extrude = null, string? Inset = null, TransformCommandKind Command = TransformCommandKind.Move,
        bool Refused = false);

    /// <summary>
    /// The first argument of an outcome is the card, and the named ones are stored variants. So
    /// new(null) means no card, nothing stored, the Move command kept and no refusal, while
    /// new("Extrude", Extrude: "local-normal") means an open card and a stored variant.
    /// </summary>
    private static readonly Dictionary<string, (Action<ViewportRig> Gesture, Outcome Expected)> Releases = new()
    {
        ["in the centre"] = (rig => rig.Release(rig.PiePoint(0, 30)), new(null)),
        ["on an entry"] = (rig => rig.Release(rig.Sector(Extrude)), new("Extrude")),
        ["just past the outer rim"] = (rig => rig.Release(rig.PiePoint(rig.SectorDeg(Extrude), 130)), new("Extrude")),
        ["far past the outer rim"] = (rig => rig.Release(rig.PiePoint(rig.SectorDeg(Extrude), 300)), new("Extrude")),
        ["on the entry whose variants show"] = (rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(rig.Sector(Extrude));
        }, new("Extrude")),
        ["on a variant"] = (rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(Variant(rig, Extrude, 1, 3, 150));
        }, new("Extrude", Extrude: "local-normal")),
        ["on the opposite variant, slid to across the centre"] = (rig =>
        {
            RestOn(rig, Inset);
            var (from, to) = (rig.Sector(Inset), Variant(rig, Inset, 1, 2, 150));
            // Ten small moves take the pointer through the centre as a hand would, where a single
            // jump would skip it. The last step, at 10 / 10, lands on the variant itself.
            for (int step = 1; step <= 10; step++)
                rig.MoveTo(Vector2.Lerp(from, to, step / 10f));
            rig.Release(to);
        }, new("Inset", Inset: "by-polygon")),
        ["past the rim of the variants"] = (rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(Variant(rig, Extrude, 2, 3, 260));
        }, new("Extrude", Extrude: "by-polygon")),
        ["on another entry while the variants show"] = (rig =>
        {
            RestOn(rig, Extrude);
            // Released without a rest, the scale entry is not run: the command stays Move and the
            // toast has to say so.
            rig.Release(rig.Sector(PieActions.IdCmdScale));
        }, new(null, Refused: true)),
        ["on another entry rested on"] = (rig =>
        {
            RestOn(rig, Extrude);
            rig.MoveTo(rig.Sector(PieActions.IdCmdScale));
            // This second rest is the only difference from the case above, and it is what lets the
            // scale entry run.
            rig.Test.StepSeconds(RestSec);
            rig.Release(rig.Sector(PieActions.IdCmdScale));
        }, new(null, Command: TransformCommandKind.Scale)),
        ["in the centre while the variants show"] = (rig =>
        {
            RestOn(rig, Extrude);
            rig.Release(rig.PiePoint(0, 20));
        }, new(null)),
        ["after Escape"] = (rig =>
        {
            rig.MoveTo(rig.Sector(Extrude));
            rig.Test.Press(Key.Escape);
            // The pointer is still held after Escape, so this release must find no pie to act on,
            // though it lies on an entry.
            rig.Release(rig.Sector(Extrude));
        }, new(null)),
        ["after a second button"] = (rig =>
        {
            var at = rig.Sector(Extrude);
            rig.MoveTo(at);
            // The second button goes down and up while the first is held; the later release of the
            // first must then run nothing.
            rig.Test.Mouse(InputEventKind.PointerDown, at, PointerDevice.RightButton);
            rig.Test.Mouse(InputEventKind.PointerUp, at, PointerDevice.RightButton);
            rig.Release(at);
        }, new(null)),
        ["on losing the focus"] = (rig =>
        {
            rig.MoveTo(rig.Sector(Extrude));
            // No release is sent by hand here: dropping all input has to end the pie by itself and
            // still run the lit entry.
            rig.Test.Input.ReleaseAll();
            rig.Test.FlushInput();
        }, new("Extrude")),
    };

    public static TheoryData<string> Names => [.. Releases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void EachReleaseRunsWhatIsLitOrCancels(string release)
    {
        using var rig = new ViewportRig();
        rig.SelectFront();
        rig.Hold(rig.OnFront);
        Assert.True(rig.Viewport.PieMenuIsActiveForTest);
        // Read before the gesture, to show below that even a release which opens a card records no
        // undo step.
        long history = rig.Viewport.UndoOrderForTest;

        var (gesture, expected) = Releases[release];
        gesture(rig);
        rig.Studio.Settle();

        var prefs = rig.Test.Host.Prefs;
        // A preference that was never stored reads as null here, to match the defaults of the
        // expected outcome.
        var outcome = new Outcome(
            rig.Card.IsOpen ? rig.Viewport.ParamCardOpForTest : null,
            NullIfEmpty(prefs.GetString("pie.submode." + Extrude)), NullIfEmpty(prefs.GetString("pie.submode." + Inset)),
            rig.Viewport.CurrentTransformCommand, rig.ToastText?.StartsWith("未执行", StringComparison.Ordinal) == true);
        Assert.Equal(expected, outcome);
        Assert.False(rig.Viewport.PieMenuIsActiveForTest);
        Assert.Equal(history, rig.Viewport.UndoOrderForTest);
    }

    /// <summary>Rests on an entry until its variants show.</summary>
    private static void RestOn(ViewportRig rig, string id)
    {
        rig.MoveTo(rig.Sector(id));
        rig.Test.StepSeconds(RestSec);
        // Fails here if the variants do not show, rather than later as a puzzling outcome.
        Assert.True(rig.Viewport.PieSubRingActiveForTest);
    }

    /// <summary>
    /// Variants are spread around the direction of their own entry, so the angle starts from that
    /// entry's sector.
    /// </summary>
    private static Vector2 Variant(ViewportRig rig, string id, int index, int count, float radius) =>
        rig.PiePoint(PieSectorHit.SubSectorCenterDeg(index, count, rig.SectorDeg(id)), radius);

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
