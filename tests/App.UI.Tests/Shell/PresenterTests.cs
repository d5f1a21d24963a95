using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class PresenterTests
{
    [Fact]
    public void TypedTransformsAreClampedAndUndoneOneAtATime()
    {
        using var rig = StudioRig.WithRobot();
        var robot = rig.Doc.Current!;
        robot.SetTransform(Vector3.Zero, new Vector3(0, 30, 0), Vector3.One);
        rig.Click("inspector-properties-tab");
        Enter(rig, "korvane-position-1", "-2.5");
        Enter(rig, "korvane-scale", "5000");
        Assert.Equal((new Vector3(0, -2.5f, 0), 30f, new Vector3(1000)),
            (robot.PositionVector, robot.RotEulerY, robot.ScaleVector));

        rig.Click("korvane-undo");
        rig.Test.StepSeconds(0.25);
        Assert.Equal((-2.5f, Vector3.One), (robot.PositionY, robot.ScaleVector));
        Assert.Equal(1, rig.Root.Get<FloatField>("korvane-scale").Value);
        rig.Click("korvane-redo");
        Assert.Equal(1000, robot.ScaleZ);
    }

    [Fact]
    public void UndoAndRedoCanBePressedInTurnWithoutWaiting()
    {
        using var rig = StudioRig.WithRobot();
        var robot = rig.Doc.Current!;
        rig.Click("inspector-properties-tab");
        Enter(rig, "korvane-scale", "2");
        var (undo, redo) = (rig.ScreenPoint(rig["korvane-undo"]), rig.ScreenPoint(rig["korvane-redo"]));

        // Once in every phase of the top bar's refresh.
        for (int frames = 0; frames < 12; frames++)
        {
            rig.Test.Step(frames);
            rig.Test.Click(undo);
            rig.Test.Click(redo);
            Assert.Equal((2f, false), (robot.ScaleX, rig["korvane-redo"].Enabled));
        }
    }

    [Fact]
    public void TheStatusLineFollowsTheDocument()
    {
        using var rig = StudioRig.WithRobot();
        var robot = rig.Doc.Current!;
        rig.Click("inspector-properties-tab");
        rig.Click("btn-face");
        Enter(rig, "korvane-object-name", "小机器人");
        Assert.Equal("小机器人 · 未选择", rig.TextOf("korvane-status-selection"));
        Assert.Equal($"1 个对象 · 基础 {robot.Poly!.FaceCount} 面 · 渲染 {robot.CachedTriangleCount} 三角",
            rig.TextOf("korvane-status-statistics"));
        Assert.False(StudioRig.IsVisible(rig["korvane-empty-hint"]));

        rig.Doc.Remove(robot);
        rig.Test.StepSeconds(0.25);
        Assert.Equal("0 个对象 · 基础 0 面 · 渲染 0 三角", rig.TextOf("korvane-status-statistics"));
        Assert.True(StudioRig.IsVisible(rig["korvane-empty-hint"]));
        Assert.False(rig["korvane-delete"].Enabled || rig["korvane-scale"].Enabled);
    }

    // The wait before Enter spans a refresh, which must leave the typing alone.
    private static void Enter(StudioRig rig, string field, string text)
    {
        rig.Click(rig[field].Find<TextInput>()!);
        rig.Test.Press(Key.Control, Key.A);
        rig.Test.Type(text);
        rig.Test.StepSeconds(0.25);
        rig.Test.Press(Key.Enter);
        rig.Test.StepSeconds(0.25);
    }
}
