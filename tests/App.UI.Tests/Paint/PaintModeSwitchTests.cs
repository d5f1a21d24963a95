/*
 * Runs PaintModeSwitch against FakeHost, which has no document or binder and writes down the calls
 * it receives. Entries that must be refused are followed by Exit and FollowCurrent, and the
 * recorded calls then show that nothing else was disturbed.
 */
using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.Topology;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>Paint mode's entry and exit on their own, with a workspace that only records what it is told.</summary>
public class PaintModeSwitchTests
{
    [Fact]
    public void ARefusedEntryOnlySaysWhyAndLeavesTheViewAsItWas()
    {
        using var test = new TestHost();
        var host = new FakeHost();
        var paint = new PaintModeSwitch(host);
        var changes = new List<bool>();
        paint.PaintModeChanged += changes.Add;
        // One case has no current object, the other an object with a box mesh and no paint.
        SceneObject?[] refused = [null, new SceneObject { Poly = Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f))) }];

        foreach (var current in refused)
        {
            host.Current = current;
            Assert.False(paint.Enter());
            Assert.False(string.IsNullOrEmpty(paint.LastReject));
            // With no session open, both calls must do nothing, neither failing nor raising a
            // change.
            paint.Exit();
            paint.FollowCurrent();
        }
        Assert.Equal((false, null, 0), (paint.IsOpen, paint.Entry, changes.Count));
        // One cancel for each round is the whole list, so a canvas handed over or an error shown
        // would fail here.
        Assert.Equal<string>(["cancel", "cancel"], host.Calls);
        Assert.Contains(test.Warnings, line => line.Contains("[Paint] 进入绘画态被拒绝"));
    }

    /// <summary>
    /// Methods that return nothing add a word to Calls, which lets an exact comparison catch an
    /// unexpected one. The UV pick and the device tier only answer and are not recorded.
    /// </summary>
    private sealed class FakeHost : IPaintSwitchHost
    {
        public List<string> Calls { get; } = [];
        public SceneObject? Current { get; set; }
        public SceneDocument? Document => null;
        public SceneObject? CurrentObject => Current;
        public SceneModelBinder? Binder => null;

        public void CancelPendingInteraction() => Calls.Add("cancel");

        public void HandOverCanvas() => Calls.Add("hand over");

        public void SetPaintGestureActive(bool active) => Calls.Add($"gesture {active}");

        public bool TryPickPaintUv(Vector2 screenPos, out Vector2 uv)
        {
            uv = default;
            return false;
        }

        public PerformanceProbe.Tier ResolveDeviceTier() => PerformanceProbe.Tier.MainstreamPhone;

        public void ForgetStrokes(PaintHistory history) => Calls.Add("strokes");

        public void ResetPaintPicks() => Calls.Add("picks");

        public void ShowError(string message) => Calls.Add($"error {message}");

        public void ShowResult(string message) => Calls.Add($"result {message}");
    }
}
