/*
 * Checks that the paint layers can be rebuilt by replaying recorded strokes. The tests paint
 * through an Easel, keep its AllLayers bytes as the truth, then move with RevertTo and compare the
 * bytes or the replay counters. A stroke stays open until EndStroke, so a test that leaves this
 * call out is testing an unfinished stroke. PaintSomething varies tool, style and brush by step
 * number and takes the rest from a seeded Random, so a failing position can be reproduced.
 */
using Velk.Core.Paint;
using Velk.Platform;
using static Velk.App.Paint.Tests.Easel;

namespace Velk.App.Paint.Tests;

public class PaintHistoryTests
{
    [Fact]
    public void EveryPositionReplaysToTheLiveBytes()
    {
        using var easel = new Easel();
        var random = new Random(7);
        List<byte[]> live = [easel.AllLayers];
        for (int i = 0; i < 24; i++)
        {
            PaintSomething(easel, random, i);
            live.Add(easel.AllLayers);
        }

        // No stroke was painted in this style, so a replay that took its style from the canvas
        // instead of the record would run under the wrong one.
        easel.Canvas.CurrentStyle = PaintStyle.WhiteModel;
        int[] positions = [.. Enumerable.Range(0, live.Count)];
        // Going 24 down to 0 covers undo and going 0 up to 24 covers redo; position 0 comes twice
        // in a row, which also tests a revert to where the history already stands.
        foreach (int position in Enumerable.Reverse(positions).Concat(positions))
        {
            easel.History.RevertTo(position);
            Assert.True(live[position].SequenceEqual(easel.AllLayers), $"position {position}");
        }
    }

    [Fact]
    public void UndoStartsFromTheCheckpointOnlyWhileThatLiesInThePast()
    {
        using var easel = new Easel();
        PaintHistory history = easel.History;
        for (int i = 0; i < 14; i++)
            easel.Stroke(Uv(i * 9, 20));

        // Position 12 is reached from the checkpoint at 10 in 2 steps. Position 7 lies before that
        // checkpoint, so replay starts from nothing, takes 7 steps and reports a checkpoint count
        // of 0.
        history.RevertTo(12);
        Assert.Equal((2, 10), (history.LastReplaySteps, history.CheckpointStrokeCount));
        history.RevertTo(7);
        Assert.Equal((7, 0), (history.LastReplaySteps, history.CheckpointStrokeCount));

        // Painting at position 7 discards the seven undone strokes, leaving 7 + 1 = 8. Position 99
        // is therefore clamped to 8, and the picture stays that of the new branch.
        easel.Stroke(Uv(64, 100));
        byte[] branch = easel.AllLayers;
        history.RevertTo(99);
        Assert.Equal(8, history.CurrentReplayCount);
        Assert.Equal(branch, easel.AllLayers);
    }

    [Fact]
    public void AnUndoDuringAStrokeDropsThatStrokeToo()
    {
        using var easel = new Easel();
        byte[] blank = easel.AllLayers;
        easel.Stroke(Uv(20, 20));
        // Without EndStroke this stroke is still open when the revert comes; the EndStroke after
        // it must not bring the stroke back.
        easel.Canvas.PaintFromUV(Uv(90, 90));

        easel.History.RevertTo(0);
        easel.Canvas.EndStroke();

        Assert.Equal(blank, easel.AllLayers);
        Assert.Equal(0, easel.History.CurrentReplayCount);
    }

    [Fact]
    public void OutgrowingTheBudgetMakesThePictureTheFloor()
    {
        using var easel = new Easel(historyBytes: 16_384);
        (int Floor, long Freed) rebase = default;
        easel.History.HistoryRebased += (floor, freed) => rebase = (floor, freed);
        // Stops with the stroke that triggers the first rebase, so the picture taken next is
        // exactly the new floor. Position 0 is then no longer reachable and a revert to it ends at
        // that floor.
        for (int i = 0; rebase.Floor == 0; i++)
            easel.Stroke(Uv(10, i * 7), Uv(60, i * 7));
        byte[] floorPicture = easel.AllLayers;
        for (int i = 0; i < 6; i++)
            easel.Stroke(Uv(100, i * 20));

        easel.History.RevertTo(0);

        Assert.True(rebase.Freed > 0);
        Assert.Equal(rebase.Floor, easel.History.CurrentReplayCount);
        Assert.Equal(floorPicture, easel.AllLayers);
    }

    [Fact]
    public void ARecordOfAnotherLayoutEndsReplay()
    {
        using var easel = new Easel();
        easel.Stroke(Uv(20, 20));
        byte[] painted = easel.AllLayers;

        // The record's texture version differs from the easel's, so it cannot be replayed here;
        // the revert must leave the painted bytes alone instead of clearing them halfway.
        long otherLayout = StrokeIncrement.MakeTextureVersion(3, Size);
        easel.History.Record(new StrokeIncrement(default, otherLayout, StrokeOp.Clear, [], default));
        easel.History.RevertTo(0);

        Assert.False(easel.History.CanReplay);
        Assert.Equal(painted, easel.AllLayers);
    }

    private static void PaintSomething(Easel easel, Random random, int step)
    {
        easel.UsePbr(bump: step % 2 == 0);
        easel.Canvas.CurrentStyle = step % 3 == 0 ? PaintStyle.Toon : PaintStyle.Pbr;
        // Step 6, for example, erases with bump on, in Toon style, with brush kind 1,
        // stabilization 2 and pressure opacity off.
        easel.Canvas.CurrentTool = step switch
        {
            4 or 17 => PaintToolKind.Fill,
            13 => PaintToolKind.Clear,
            6 or 9 or 22 => PaintToolKind.Eraser,
            _ => PaintToolKind.Brush,
        };
        BrushSettings brush = easel.Brush;
        (brush.kind, brush.pixelSize, brush.stabilizationPixels) = ((PaintBrushKind)(step % 5), random.Next(1, 60), step % 4);
        (brush.opacity, brush.hardness, brush.pressureOpacityEnabled) = (0.3f + 0.7f * Next(), Next(), step % 2 == 1);
        brush.color = new Color(Next(), Next(), Next());

        // Tools that act once per press get a single sample, the others eight, composited after
        // each one as in live painting.
        for (int i = easel.Canvas.ToolActsOncePerPress ? 1 : 8; i > 0; i--)
        {
            easel.Canvas.PaintFromUV(new Vector2(Next(), Next()), Next());
            easel.Canvas.CompositeChanges();
        }
        easel.Canvas.EndStroke();

        float Next() => random.NextSingle();
    }
}
