/*
 * Drives the paint workspace with clicks, drags and wheel turns, then checks the pixels, undo
 * history and panel state that result. Each test builds its own PaintedCard and disposes it at the
 * end, so tests share no scene. Positions come from two mappings: studio.At projects a point of
 * the card through the camera, while OnFlat places a texel on the flat texture pane. They meet on
 * the same texels: x = -0.5 on the card is the middle of the left island, texel (192, 192).
 */
using Velk.App.Scene;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class PaintWorkspaceTests
{
    /// <summary>
    /// No test here picks a colour, so Red is what the tools lay down in a fresh workspace and
    /// White is what an untouched texel reads.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255), White = new(255, 255, 255, 255);

    [Fact]
    public void TheTopBarOpensItAStrokeIsOneUndoStepAndBackStoresThePaint()
    {
        using var studio = new PaintedCard();
        var rig = studio.Rig;
        rig.Click("btn-paint");
        rig.Click("workspace-save-apply");
        Assert.Equal(PaintEntryController.PanelId, PanelRouter.ActiveId);
        Assert.Equal("2 面 · 贴图 1024×1024", rig.Root.Get<Label>("paint-stat").Text);

        // Counted once the workspace is open, so the later comparison covers just the stroke, its
        // undo and its redo: these must change the texture without rebuilding a mesh.
        int meshBuilds = MeshBuilds(rig);
        // The left half spans x from -1 to 0 over texels 128 to 256, so this drag runs from about
        // texel 154 to 230 and crosses (192, 192).
        rig.Test.Drag(studio.At(-0.8f), studio.At(-0.2f));
        Assert.Equal(Red, studio.Composite[192, 192]);
        studio.Viewport.Undo();
        Assert.Equal((White, false), (studio.Composite[192, 192], studio.Viewport.CanUndo));
        studio.Viewport.Redo();
        rig.Settle();
        Assert.Equal(meshBuilds, MeshBuilds(rig));

        rig.Click("paint-back");
        rig.Click("workspace-save-apply");
        Assert.True(studio.Card.HasPaint);
        Assert.False(studio.Workspace.IsOpen || studio.Viewport.PaintModeOpen || StudioRig.IsVisible(rig["paint-panel"]));
        Assert.Empty(rig.Test.Errors);
    }

    [Fact]
    public void ThePanelFollowsTheSessionToAnotherObjectAndClosesOnOneWithoutUvs()
    {
        using var studio = new PaintedCard();
        var rig = studio.Rig;
        SceneObject second = studio.AddCard(), bare = studio.AddCard(mapped: false);
        rig.Doc.Rename(second, "second");
        rig.Doc.SetCurrent(bare);
        rig.Settle();
        studio.Workspace.SetOpen(true);
        Assert.Equal("无法进入绘画：当前对象无可用 UV（请先在 UV 编辑器拆分）", studio.Viewport.Toast.CurrentText);
        Assert.True(rig["object-panel"].Enabled && !studio.Workspace.IsOpen);

        rig.Doc.SetCurrent(studio.Card);
        studio.Enter();
        rig.Click("paint-uv-toggle");
        rig.Doc.SetCurrent(second);
        rig.Click("paint-tool-fill");
        // The click lands on texel (192, 192), but the assertion reads (140, 140): same island,
        // well away from the click, so the whole island must have been filled.
        rig.Test.Click(OnFlat(studio, PaintedCard.LeftIsland + new Vector2(64)));
        Assert.Equal("对象：second", rig.Root.Get<Label>("paint-object").Text);
        Assert.Equal(Red, studio.Composite[140, 140]);
        studio.Viewport.Undo();
        Assert.False(studio.Viewport.CanUndo);

        rig.Doc.SetCurrent(bare);
        Assert.False(studio.Workspace.IsOpen || studio.Workspace.UvCanvasOpen || studio.Workspace.PanelController.IsBound);
        studio.Workspace.ToggleUvCanvas();
        Assert.False(studio.Workspace.UvCanvasOpen);
    }

    /// <summary>
    /// A null button answers with Escape, which must count as cancel. Keep and discard both run the
    /// command and differ in whether the paint survives; cancel leaves coordinates and paint alone.
    /// </summary>
    [Theory]
    [InlineData("puv-keep", "keep", true, true)]
    [InlineData("puv-discard", "discard", true, false)]
    [InlineData("puv-cancel", "cancel", false, true)]
    [InlineData(null, "cancel", false, true)]
    public void AUvEditOnAPaintedObjectWaitsForTheAnswer(string? button, string choice, bool runs, bool keepsPaint)
    {
        using var studio = new PaintedCard();
        var (rig, poly) = (studio.Rig, studio.Card.Poly!);
        studio.Enter();
        studio.Dab();
        studio.Workspace.SetOpen(false);
        // ToArray takes a snapshot, since the pack rewrites the UVs of this same poly; a
        // difference from it tells that the command ran.
        Vector2[] before = poly.CornerUvs.ToArray();

        var pack = new UvPackCommand(studio.Card.Guid, UvIslandCache.Build(poly, null), 0.01f, false);
        Assert.False(studio.Viewport.TryRunCommand(pack));
        Assert.Equal(before, poly.CornerUvs.ToArray());
        Assert.Contains("全部贴图", rig.Root.Get<Label>("puv-discard-hint").Text);
        rig.Settle();
        if (button is null)
            rig.Test.Press(Key.Escape);
        else
            rig.Click(button);

        Assert.Equal((choice, runs, keepsPaint),
            (studio.Workspace.LastUvPromptChoiceForTest, !poly.CornerUvs.SequenceEqual(before), studio.Card.HasPaint));
        Assert.False(studio.Workspace.UvPromptShownForTest || studio.Viewport.PaintUvPromptPendingForTest);
    }

    /// <summary>
    /// The drag goes from the middle of the left island, texel (192, 192), to the middle of the
    /// right one, (512, 192), across the unmapped gap from 256 to 448. A brush reddens (500, 192)
    /// near the end but not the corner (140, 140); a fill takes the island where the drag began and
    /// not the other; a clear leaves neither red.
    /// </summary>
    [Theory]
    [InlineData(PaintToolKind.Brush, true, false)]
    [InlineData(PaintToolKind.Fill, false, true)]
    [InlineData(PaintToolKind.Clear, false, false)]
    public void ADragOnTheFlatTextureIsOneOperation(PaintToolKind tool, bool paintsTheWay, bool fillsTheIsland)
    {
        using var studio = new PaintedCard();
        studio.Enter();
        studio.Rig.Click("paint-uv-toggle");
        studio.Rig.Click(PaintPanelLogic.ToolId(tool));

        studio.Rig.Test.Drag(OnFlat(studio, new(192, 192)), OnFlat(studio, new(512, 192)));

        Assert.Equal(1, studio.Entry.History!.StrokeCount);
        var texture = studio.Composite;
        Assert.Equal((paintsTheWay, fillsTheIsland), (texture[500, 192] == Red, texture[140, 140] == Red));
    }

    [Fact]
    public void TheFlatTextureZoomsAboutThePointerPansAndFits()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        studio.Rig.Click("paint-uv-toggle");
        var (test, flat) = (studio.Rig.Test, studio.Rig.Root.Find<PaintUvCanvas>()!);
        Rect fitted = flat.TextureRect;
        Vector2 texel = new(200, 700), spot = OnFlat(studio, texel);
        Assert.False(flat.TryLocalToUv(fitted.Max, out _));

        test.Input.QueueWheel(spot, new Vector2(0, 100));
        test.Step();
        Assert.Equal(fitted.Width * 8, flat.TextureRect.Width);
        test.Drag(spot, spot + new Vector2(30, 0), PointerDevice.MiddleButton);
        // The texel lay under the pointer before the zoom. Finding it 30 pixels along after a
        // 30-pixel drag shows both that the zoom held it in place and that the pan follows the
        // pointer one to one.
        Assert.True(Vector2.Distance(spot + new Vector2(30, 0), OnFlat(studio, texel)) < 0.1f);
        Assert.Equal(0, studio.Entry.History!.StrokeCount);

        studio.Rig.Click("paint-uv-fit");
        Assert.Equal(fitted, flat.TextureRect);
    }

    [Fact]
    public void TheRingFollowsTheMouseAtTheSizeOfTheDab()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        var (rig, panel) = (studio.Rig, studio.Workspace.PanelController);
        panel.SizeSliderForTest!.Value = PaintedCard.IslandSide / 4;

        rig.Test.Mouse(InputEventKind.PointerMove, studio.At(-0.5f));
        rig.Settle();
        Assert.True(panel.TryGetAppliedRing(out _, out _, out float diameter));
        // The slider holds 128 / 4 = 32 texels and one unit of the card spans 128, so the ring
        // should cover 0.25 units, from -0.625 to -0.375.
        Assert.Equal(Vector2.Distance(studio.At(-0.625f), studio.At(-0.375f)), diameter, diameter / 4);
        Assert.True(Vector2.Distance(studio.At(-0.5f), rig.ScreenPoint(panel.RadiusRingForTest!)) <= 1);

        rig.Test.Mouse(InputEventKind.PointerMove, rig.ScreenPoint(rig["paint-sv-area"]));
        rig.Settle();
        Assert.False(StudioRig.IsVisible(panel.RadiusRingForTest!));
    }

    [Fact]
    public void QuickHatchingKeepsTheBrushWhileADoubleTapLightsTheEraser()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        Vector2 spot = studio.At(-0.5f);
        // The strokes start at one spot in quick succession, as a double tap would, but each
        // travels 40 pixels and so must not switch the tool.
        for (int i = 0; i < 3; i++)
            studio.Rig.Test.Drag(spot, spot + new Vector2(40, i), steps: 2);
        Assert.Equal((PaintToolKind.Brush, 3), (studio.Canvas.CurrentTool, studio.Entry.History!.StrokeCount));

        studio.Rig.Test.Click(spot);
        studio.Rig.Test.Click(spot);
        studio.Rig.Settle();
        Assert.True(studio.Rig["paint-tool-eraser"].HasClass("k-btn--active"));
    }

    /// <summary>The screen position of a texel on the flat pane.</summary>
    private static Vector2 OnFlat(PaintedCard studio, Vector2 texel)
    {
        var flat = studio.Rig.Root.Find<PaintUvCanvas>()!;
        // Texel rows count upwards and panel rows downwards, hence the flip: (192, 192) becomes
        // the share (0.1875, 0.8125). TextureRect is read on each call, so the result follows zoom
        // and pan.
        Vector2 share = new Vector2(texel.X, PaintedCard.Size - texel.Y) / PaintedCard.Size;
        return studio.Rig.Host.Ui.PanelToScreen(flat.LocalToWorld(flat.TextureRect.Position + share * flat.TextureRect.Size));
    }

    private static int MeshBuilds(StudioRig rig) => rig.Test.LogLines.Count(line => line.Contains("[Binder] rebuilt"));
}
