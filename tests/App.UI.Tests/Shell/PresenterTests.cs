/*
 * Checks that the inspector, the top bar and the status line agree with the document after edits,
 * undo, redo and removal. Most tests type into an inspector field through Enter and then read both
 * the model and the text on screen. The bars catch up on a periodic refresh, so a check of
 * displayed text usually follows a quarter second of stepping, while the model can be read at
 * once.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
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
        // The turn of 30 degrees is there to be kept: typing a position or a scale must not reset
        // it.
        robot.SetTransform(Vector3.Zero, new Vector3(0, 30, 0), Vector3.One);
        rig.Click("inspector-properties-tab");
        Enter(rig, "korvane-position-1", "-2.5");
        // 5000 is over the limit and becomes 1000, on all three axes since the field scales
        // evenly.
        Enter(rig, "korvane-scale", "5000");
        Assert.Equal((new Vector3(0, -2.5f, 0), 30f, new Vector3(1000)),
            (robot.PositionVector, robot.RotEulerY, robot.ScaleVector));

        // Takes back the scale alone; the position typed before it is a step of its own and stays
        // at -2.5.
        rig.Click("korvane-undo");
        // The field is read below, and it shows the restored 1 only after a refresh.
        rig.Test.StepSeconds(0.25);
        Assert.Equal((-2.5f, Vector3.One), (robot.PositionY, robot.ScaleVector));
        Assert.Equal(1, rig.Root.Get<FloatField>("korvane-scale").Value);
        rig.Click("korvane-redo");
        Assert.Equal(1000, robot.ScaleZ);
    }

    /// <summary>
    /// Each exact-value field of the transform card keeps a text it cannot take, says why under the fields and changes nothing;
    /// a text it can take clears the reason.
    /// </summary>
    [Fact]
    public void ATransformFieldKeepsWhatItCannotTakeAndSaysWhy()
    {
        using var rig = StudioRig.WithRobot();
        var robot = rig.Doc.Current!;
        rig.Click("inspector-properties-tab");
        var before = (robot.PositionVector, robot.ScaleVector);
        (string Text, string Why)[] refused =
            [("abc", NumberText.NotANumberMessage), ("1e40", ObjectFields.TooLargeMessage), ("NaN", NumberText.NotANumberMessage)];
        // Mismatches are collected and asserted after the loops, so one run reports every failing
        // pair of field and text.
        List<string> wrong = [];
        foreach (var (field, label) in ((string, string)[])[("korvane-position-0", "X"), ("korvane-position-2", "Z"), ("korvane-scale", "等比缩放")])
        {
            foreach (var (text, why) in refused)
            {
                Enter(rig, field, text);
                // A click elsewhere and a refresh follow the refusal, and the refused text must
                // outlast both.
                rig.Click("inspector-properties-tab");
                rig.Test.StepSeconds(0.25);
                // The fields refused before keep their reasons, ahead of this one's.
                var seen = (rig.Root.Get<FloatField>(field).Text, rig.TextOf("korvane-transform-refusal").Split('；')[^1],
                    robot.PositionVector, robot.ScaleVector);
                if (seen != (text, $"{label}：{why}", before.PositionVector, before.ScaleVector))
                    wrong.Add($"{field} with \"{text}\" shows {seen}");
            }
        }
        // Each field keeps its refusal until it is edited again.
        Enter(rig, "korvane-position-0", "1.5");
        // Accepting X removes only its own reason. The other two remain in field order, with the
        // message for "NaN", the last text each was given.
        Assert.Equal((1.5f, "Z：请输入有效数字，小数使用点号；等比缩放：请输入有效数字，小数使用点号"),
            (robot.PositionX, rig.TextOf("korvane-transform-refusal")));
        Enter(rig, "korvane-position-2", "0");
        Enter(rig, "korvane-scale", "1");
        Assert.False(StudioRig.IsVisible(rig["korvane-transform-refusal"]));
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));

        // Another object drops the refused text with its reason and shows its own values.
        Enter(rig, "korvane-position-1", "abc");
        // Making the new box current is what changes the fields' object; its Y position of 0 must
        // replace the "abc" left there.
        rig.Doc.SetCurrent(rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One))));
        rig.Test.StepSeconds(0.25);
        Assert.Equal(("0", ""), (rig.Root.Get<FloatField>("korvane-position-1").Text, rig.TextOf("korvane-transform-refusal")));
    }

    /// <summary>A disabled undo or redo button says why, as the other bar buttons do, and the enabled one what it does.</summary>
    [Fact]
    public void DisabledUndoAndRedoSayWhy()
    {
        using var rig = StudioRig.WithRobot();
        rig.Test.StepSeconds(0.25);
        Assert.Equal(
            (false, "撤销：没有可撤销的操作", false, "重做：没有刚撤销的操作（新的编辑会清除重做）"),
            (rig["korvane-undo"].Enabled, rig["korvane-undo"].Tooltip, rig["korvane-redo"].Enabled, rig["korvane-redo"].Tooltip));
        rig.Click("inspector-properties-tab");
        Enter(rig, "korvane-scale", "2");
        // One edit is enough to enable undo, and its tooltip turns from a reason into a
        // description.
        Assert.Equal((true, "撤销上一步操作"), (rig["korvane-undo"].Enabled, rig["korvane-undo"].Tooltip));

        var viewport = rig.Find<SceneViewport>();
        // If paint mode is refused, the assertion fails with the viewport's own reason as its
        // message.
        Assert.True(viewport.EnterPaintMode(), viewport.LastPaintReject);
        rig.Test.StepSeconds(0.25);
        // The scale edit is still in the model's history, but paint mode undoes only strokes on
        // the current object. There are none, so the button is disabled again.
        Assert.Equal(
            (false, "撤销：绘画模式只能撤销当前对象的笔触，现在没有；模型编辑请切换到建模"),
            (rig["korvane-undo"].Enabled, rig["korvane-undo"].Tooltip));
    }

    [Fact]
    public void UndoAndRedoCanBePressedInTurnWithoutWaiting()
    {
        using var rig = StudioRig.WithRobot();
        var robot = rig.Doc.Current!;
        rig.Click("inspector-properties-tab");
        Enter(rig, "korvane-scale", "2");
        // Both points are taken before the loop, so the clicks follow each other directly.
        var (undo, redo) = (rig.ScreenPoint(rig["korvane-undo"]), rig.ScreenPoint(rig["korvane-redo"]));

        // Once in every phase of the top bar's refresh.
        for (int frames = 0; frames < 12; frames++)
        {
            // Waits 0 to 11 frames before a pair of clicks. Undo takes the scale from 2 to 1 and
            // redo brings it back, leaving nothing to redo; the button must show that with no wait
            // after the click.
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
        // The expected counts come from the robot itself, so a change to the sample model does not
        // break the test.
        Assert.Equal($"1 个对象 · 基础 {robot.Poly!.FaceCount} 面 · 渲染 {robot.CachedTriangleCount} 三角",
            rig.TextOf("korvane-status-statistics"));
        Assert.False(StudioRig.IsVisible(rig["korvane-empty-hint"]));

        // With the only object gone the counts fall to zero, the empty hint appears, and the
        // controls that need an object are disabled.
        rig.Doc.Remove(robot);
        rig.Test.StepSeconds(0.25);
        Assert.Equal("0 个对象 · 基础 0 面 · 渲染 0 三角", rig.TextOf("korvane-status-statistics"));
        Assert.True(StudioRig.IsVisible(rig["korvane-empty-hint"]));
        Assert.False(rig["korvane-delete"].Enabled || rig["korvane-scale"].Enabled);
    }

    // The wait before Enter spans a refresh, which must leave the typing alone.
    private static void Enter(StudioRig rig, string field, string text)
    {
        // The named element is the whole field; the keys have to go to the text input inside it.
        rig.Click(rig[field].Find<TextInput>()!);
        // Selects the old text so that typing replaces it; without this the new text would be
        // added to the old value.
        rig.Test.Press(Key.Control, Key.A);
        rig.Test.Type(text);
        rig.Test.StepSeconds(0.25);
        rig.Test.Press(Key.Enter);
        // Gives the bars a refresh after the commit, so callers can read their text straight away.
        rig.Test.StepSeconds(0.25);
    }
}
