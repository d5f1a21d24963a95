/*
 * Checks a paint session from entry to exit against what the card stores: dirty state, undo,
 * saving and reopening, refused or missing maps, and memory limits. While a session is open, its
 * paint reaches the card when the project is archived or paint mode is left, so tests do one of
 * these before reading the stored textures. Applying an archive replaces the document's objects;
 * from then on the card is read through doc.Current and not studio.Card.
 */
using Velk.App.Generation;
using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using static Velk.App.UI.Tests.PaintedCard;
using static Velk.Tests.Support.Pictures;

namespace Velk.App.UI.Tests;

public class PaintModeTests
{
    /// <summary>
    /// The three colour channels of StoredPbr differ, so a test can see which of them a stroke
    /// changed.
    /// </summary>
    private static readonly Color32 Blue = new(0, 0, 255, 255), Red = new(255, 0, 0, 255), StoredPbr = new(10, 20, 30, 255);

    [Fact]
    public void StrokesUndoAndRedoMakeTheProjectDirtyButLookingDoesNot()
    {
        using var studio = new PaintedCard();
        SceneDocument doc = studio.Rig.Doc;
        var baseline = A3dService.CaptureBaseline(doc);
        studio.Enter();
        UsePbr(studio);
        studio.Viewport.ExitPaintMode();
        // Opening a session and changing its style without a stroke must store nothing, even after
        // leaving.
        Assert.False(A3dService.IsDirty(doc, baseline) || studio.Card.HasPaint);

        studio.Enter();
        Action[] edits = [() => studio.Dab(), () => studio.Viewport.Undo(), () => studio.Viewport.Redo()];
        foreach (var (step, edit) in edits.Index())
        {
            edit();
            Assert.True(A3dService.IsDirty(doc, baseline));
            // Archiving brings the open session's paint to the card, so the bytes read next are
            // current.
            A3dService.ToArchive(doc, null);
            // Step 1 is the undo, the only one after which the centre must not be red.
            Assert.Equal(step != 1, ImageCodec.Decode(studio.Card.Paint!.Bytes)![512, 512] == Red);
            // A new baseline after each edit means the undo and the redo must each make the
            // project dirty by themselves.
            baseline = A3dService.CaptureBaseline(doc);
        }

        studio.Viewport.ExitPaintMode();
        Assert.False(A3dService.IsDirty(doc, baseline));
    }

    [Fact]
    public void SavingReopeningAndReenteringChangeNoByteOfAnyLayer()
    {
        using var studio = new PaintedCard();
        SceneDocument doc = studio.Rig.Doc;
        studio.Card.SetPaintPng(Png(Blue with { A = 3 }), normalPng: Png(Blue), normalScale: 2);
        studio.Enter();
        UsePbr(studio);
        (studio.Canvas.Brush.kind, studio.Canvas.Brush.pixelSize) = (PaintBrushKind.Airbrush, 90);
        studio.Canvas.Brush.color = new Color(0.2f, 0.4f, 0.6f);
        studio.Dab();
        byte[] file = A3dArchiveWriter.WriteToBytes(A3dService.ToArchive(doc, null), A3dService.MeshesOf(doc));
        var saved = A3dArchiveReader.ReadFromBytes(file);
        // Taken after archiving, so the hashes include the stroke made in the session that is
        // still open.
        string?[] hashes = HashesOf(studio.Card.Paint!);

        A3dService.ApplyArchive(saved.Manifest, saved.Polys, doc);
        Assert.False(studio.Viewport.PaintModeOpen);
        studio.Enter();
        UsePbr(studio);
        // A stroke and its undo make the session work on its layers and return to the same
        // picture.
        studio.Dab(0.51f);
        studio.Viewport.Undo();
        int version = doc.Current!.PaintVersion;
        studio.Viewport.ExitPaintMode();

        // The higher version shows that leaving did write the paint back, so equal hashes cannot
        // come from a skipped write.
        Assert.True(doc.Current.PaintVersion > version);
        // Without this, a layer missing both before and after would compare as equal nulls.
        Assert.All(hashes, Assert.NotNull);
        Assert.Equal(hashes, HashesOf(doc.Current.Paint!));
        Assert.Equal(2, doc.Current.Paint!.NormalScale);
    }

    [Fact]
    public void APbrLayerAddedLateStartsFromTheStoredMapAtEveryUndoPosition()
    {
        using var studio = new PaintedCard();
        studio.Card.SetPaintPng(Png(Blue), pbrPng: Png(StoredPbr));
        studio.Enter();
        // Five strokes away from the centre, made before there is a PBR layer, so that the later
        // undos go back to positions older than the layer.
        for (int i = 0; i < 5; i++)
            studio.Dab(0.1f);
        UsePbr(studio);
        studio.Dab();
        // Full metallic sets red to 255, while green 20 and blue 30 must still be the stored
        // map's.
        Assert.Equal(StoredPbr with { R = 255 }, LivePbr());

        // The first undo starts from the checkpoint and the second from the session's base.
        for (int i = 0; i < 2; i++)
        {
            studio.Viewport.Undo();
            Assert.Equal(StoredPbr, LivePbr());
        }

        // Reads the open session's own export, because the card's stored map would not follow the
        // undos.
        Color32 LivePbr()
        {
            Assert.True(studio.Entry.TryExportTextures(includePbr: true, out _, out byte[]? pbr));
            return ImageCodec.Decode(pbr)![512, 512];
        }
    }

    [Fact]
    public void ARebaseForgetsTheStrokesUpToItsFloorAndEveryRedo()
    {
        using var studio = new PaintedCard();
        studio.Enter();
        for (int stroke = 0; stroke < 7; stroke++)
            studio.Dab(0.1f * stroke);
        studio.Viewport.Undo();

        // Seven strokes and an undo leave six and one redo. A floor of 5 drops the steps for
        // strokes 1 to 5 and the redo, so only the step for stroke 6 remains.
        studio.Viewport.TrimRebasedPaintCommands(studio.Entry.History, floor: 5);

        var stack = studio.Viewport.StackFor(studio.Card.Guid);
        Assert.Equal((1, false), (stack.Count, stack.CanRedo));
        Assert.Equal(6, Assert.IsType<PaintStrokeCommand>(stack.PeekUndo).StrokeCount);
    }

    [Fact]
    public void TheSessionFollowsTheCurrentObjectAndLeavesNoDeadUndoSteps()
    {
        using var studio = new PaintedCard();
        SceneViewport viewport = studio.Viewport;
        // The card added last becomes current, so the session below opens on the second card.
        SceneObject unmapped = studio.AddCard(mapped: false), second = studio.AddCard();
        var binder = studio.Rig.Find<SceneModelBinder>();
        // Set before entering, because the end of the session must bring this mode back.
        binder.SetRenderMode(SceneModelBinder.RenderMode.Checker32);
        studio.Enter();
        studio.Dab();
        studio.Dab(0.1f);
        viewport.Undo();

        // One stroke and one redo are left on the second card. Changing the current object stores
        // the paint but removes both steps, which belonged to the closed session.
        studio.Rig.Doc.SetCurrent(studio.Card);
        Assert.True(second.HasPaint);
        Assert.False(viewport.StackFor(second.Guid).CanUndo || viewport.StackFor(second.Guid).CanRedo);
        studio.Rig.Test.Click(studio.At(-0.5f));
        Assert.Equal(1, viewport.StackFor(studio.Card.Guid).Count);

        // An object without UVs cannot be painted, so following it ends the session with a reason,
        // and the first card still keeps its paint.
        studio.Rig.Doc.SetCurrent(unmapped);
        Assert.Equal("已退出绘画：当前对象无可用 UV（请先在 UV 编辑器拆分）", viewport.Toast.CurrentText);
        Assert.Equal(UvLockState.PaintBlocked, viewport.UvLock);
        Assert.Equal(SceneModelBinder.RenderMode.Checker32, binder.CurrentRenderMode);
        Assert.True(studio.Card.HasPaint);
        Assert.False(viewport.CanUndo);
    }

    [Fact]
    public void ATextureFinerThanTheSessionSurvivesAsTheBaseLayer()
    {
        using var studio = new PaintedCard();
        byte[] fine = Png(Blue, 2 * Size);
        studio.Card.SetPaintPng(fine);
        studio.Enter();
        studio.Dab();

        SceneDocument doc = studio.Rig.Doc;
        byte[] file = A3dArchiveWriter.WriteToBytes(A3dService.ToArchive(doc, null), A3dService.MeshesOf(doc));
        var saved = A3dArchiveReader.ReadFromBytes(file);
        A3dService.ApplyArchive(saved.Manifest, saved.Polys, doc);
        studio.Enter();

        // The bytes must equal the input, so the finer texture was neither scaled down to the
        // session's size nor encoded again.
        Assert.Equal(fine, doc.Current!.Paint!.BaseTexture!.Bytes);
        PixelImage shown = studio.Composite;
        // Texel (3, 3) lies away from the stroke and shows the base; the centre shows the stroke
        // over it.
        Assert.Equal((Blue, Red), (shown[3, 3], shown[512, 512]));
    }

    [Fact]
    public void AnIslandOnAnotherTileShowsWhatIsPaintedOnIt()
    {
        using var studio = new PaintedCard();
        studio.Rig.Doc.Remove(studio.Card);
        studio.AddCard(tile: 1);
        studio.Rig.Settle();
        studio.Enter();
        studio.Canvas.Brush.pixelSize = 60;
        Vector2 spot = studio.At(-0.5f);

        studio.Rig.Test.Click(spot);

        Assert.True(studio.Viewport.LastPaintUvOutsideUnit);
        Color32 shown = studio.Rig.Test.Screenshot()[(int)spot.X, (int)spot.Y];
        // The picture on screen need not hold the exact brush colour, so red only has to be more
        // than twice green.
        Assert.True(shown.R > 2 * shown.G, $"{shown}");
    }

    [Fact]
    public void FiftySessionsLeakNoGlObject()
    {
        using var studio = new PaintedCard();
        byte[] map = Png(Blue);
        studio.Card.SetPaintPng(map, Png(Blue, 2), Png(Blue, 3), occlusionPng: Png(Blue, 5), basePng: map, strokePng: map);
        List<int> alive = [];
        for (int i = 0; i < 50; i++)
        {
            studio.Enter();
            // The remainder moves through the style values 0, 1 and 2, so sessions with different
            // layers follow each other.
            studio.Canvas.CurrentStyle = (PaintStyle)(i % 3);
            studio.Entry.RefreshStyle();
            // One late session also paints, which makes the leaving store new textures and not
            // only close.
            if (i == 47)
                studio.Dab();
            studio.Viewport.ExitPaintMode();
            alive.Add(studio.Rig.Test.Graphics.LiveObjectCount);
        }

        // The count is taken after each exit and must be the same all 50 times, so even one object
        // left behind by one session would show.
        Assert.Single(alive.Distinct());
        Assert.Null(A3dService.BeforeSnapshot);
        Assert.Empty(studio.Rig.Test.Errors);
    }

    [Fact]
    public void AStoredTextureThatDoesNotDecodeRefusesTheSessionAndIsKept()
    {
        using var studio = new PaintedCard();
        byte[] good = Png(Blue), bad = good[..30];
        var emission = new ArchiveEmission { Texture = A3dTextureFormat.CreatePng(bad) };
        SceneObject card = studio.Card;
        (Action Store, string Message)[] cases =
        [
            (() => card.SetPaintPng(bad), "颜色存档贴图解码失败，已保留对象存档，请勿覆盖保存"),
            (() => card.SetPaintPng(good, basePng: good, strokePng: bad), "笔触存档解码失败，已保留原数据"),
            (() => card.SetPaintPng(good, normalPng: bad), "原始法线存档解码失败，已保留对象数据"),
            (() => card.SetPaintPng(good, emission: emission), "发光贴图解码失败"),
            (() => card.SetPaintPng(good, normalPng: good, occlusionPng: bad), "AO存档解码失败，已保留对象数据"),
        ];
        foreach (var (store, message) in cases)
        {
            store();
            // Taken after the store, which may itself raise the version. The refused entry must
            // then leave the card alone and release the graphics objects it had made.
            var before = (card.PaintVersion, studio.Rig.Test.Graphics.LiveObjectCount);
            Assert.False(studio.Viewport.EnterPaintMode());
            Assert.Equal(message, studio.Viewport.LastPaintReject);
            Assert.Equal(before, (card.PaintVersion, studio.Rig.Test.Graphics.LiveObjectCount));
        }
    }

    [Theory]
    [InlineData(4, "PBR 存档贴图解码失败，已保留对象存档，请勿覆盖保存")]
    [InlineData(4096, "内存不足：已关闭写实 PBR 贴图")]
    public void APbrMapThatCannotBeHeldSaysSoAndSurvivesPainting(int side, string message)
    {
        using var studio = new PaintedCard();
        // Thirty bytes of a PNG reach past the width and height in its header but hold no pixels,
        // so the size can be read and the image cannot be decoded. Side 4 therefore fails as
        // damaged, while side 4096, 64 MiB at four bytes a texel, is turned down for memory.
        byte[] headerOnly = Png(StoredPbr, side)[..30];
        studio.Card.SetPaintPng(Png(Blue), pbrPng: headerOnly);
        studio.Enter();

        UsePbr(studio);
        Assert.Equal(message, studio.Viewport.Toast.CurrentText);
        studio.Dab();
        studio.Viewport.ExitPaintMode();

        Assert.True(studio.Card.Paint!.HasLayers);
        // The very same array must still be there, so the map was carried through the session
        // without being encoded again.
        Assert.Same(headerOnly, studio.Card.Paint.PbrTexture!.Bytes);
    }

    [Fact]
    public void LargeStoredMapsCostThePbrLayerAndThenResolution()
    {
        using var studio = new PaintedCard();
        byte[] large = Png(Blue, 4096);
        studio.Card.SetPaintPng(Png(Blue), pbrPng: large, normalPng: large);
        // Built directly so that the test can choose the device tier. Each 4096 map takes 64 MiB
        // at four bytes a texel; giving up PBR is not enough here, so the session also drops to
        // 1024, and the notice names both.
        var entry = new PaintModeEntry(null, () => studio.Card, studio.Rig.Find<SceneModelBinder>());

        Assert.True(entry.TryEnter(PerformanceProbe.Tier.FlagshipTablet, PaintStyle.Pbr));

        Assert.Equal((1024, false), (entry.TextureSize, entry.PbrAllocated));
        Assert.Equal("内存不足：已关闭写实 PBR 贴图并降为低分辨率贴图", entry.BudgetNotice);
    }

    /// <summary>
    /// Called with a session open, since the refresh is what makes that session take up the style.
    /// Full metallic gives later strokes a value that can be told from the stored map.
    /// </summary>
    private static void UsePbr(PaintedCard studio)
    {
        studio.Canvas.CurrentStyle = PaintStyle.Pbr;
        (studio.Canvas.Brush.metallicEnabled, studio.Canvas.Brush.metallicValue) = (true, 1);
        studio.Entry.RefreshStyle();
    }

    /// <summary>
    /// The order is fixed so that two lists can be compared layer by layer; a missing layer gives
    /// null.
    /// </summary>
    private static string?[] HashesOf(ScenePaint paint) =>
        [paint.Hash, paint.BaseTexture?.Hash, paint.StrokeTexture?.Hash, paint.PbrTexture?.Hash, paint.NormalTexture?.Hash];
}
