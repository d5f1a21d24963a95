/*
 * Fills a project until its archive has only a chosen number of bytes left for textures or for the
 * manifest, then paints and checks the outcome. A second object carries the filling, given by
 * FillTextures, FillManifest or ArchiveFill, and the card under test is current when paint mode
 * opens. Room is worked out from what the card has stored at that moment, so paint the card is
 * meant to have already must be stored before the filling. Refusals are read from the toast or
 * from LastPaintReject, and a refused edit must also leave the undo stack as it was.
 */
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using static Velk.App.UI.Tests.PaintedCard;

namespace Velk.App.UI.Tests;

/// <summary>Paint never takes a project past what its file can hold.</summary>
public class PaintArchiveRoomTests
{
    /// <summary>
    /// Stops just before the projected size, which differs from road to road, so messages are
    /// matched by this start and, where it matters, by their separate ending.
    /// </summary>
    private const string TexturesFull = "工程存档容纳不下，已取消：工程全部贴图在存档中最多 512 MiB，这样做后将达到约";
    private const string StrokeKept = "；这一笔未落下，删除其他对象或清除其贴图可腾出空间";

    [Fact]
    public void PaintThatWouldOverfillTheProjectIsRefusedInWordsBeforeItLands()
    {
        (string Road, Action<PaintedCard> Paint, string Then)[] roads =
        [
            ("a stroke", studio => studio.Dab(0.3f, 0.3f), StrokeKept),
            ("a fill", studio =>
            {
                // The island's corner plus half its side is its centre in texels, and dividing by
                // Size turns that into the UV that PaintFromUV takes.
                studio.Canvas.CurrentTool = PaintToolKind.Fill;
                studio.Canvas.PaintFromUV((RightIsland + new Vector2(IslandSide / 2)) / Size);
            }, StrokeKept),
            ("a new PBR layer", studio =>
            {
                // No stroke is made here: the refresh alone asks for the new layer, so the refusal
                // has its own ending instead of StrokeKept.
                studio.Canvas.CurrentStyle = PaintStyle.Pbr;
                studio.Entry.RefreshStyle();
            }, "；写实 PBR 贴图未添加，删除其他对象或清除其贴图可腾出空间"),
        ];

        foreach (var (road, paint, then) in roads)
        {
            using var studio = new PaintedCard();
            PaintOnce(studio);
            // One byte of room means that any growth of the stored textures goes over the limit.
            FillTextures(studio, roomLeft: 1);
            studio.Enter();
            // Counted after entering, so a difference below can only come from the refused paint.
            int steps = studio.Viewport.StackFor(studio.Card.Guid).Count;

            paint(studio);
            Assert.StartsWith(TexturesFull, studio.Viewport.Toast.CurrentText);
            Assert.True(studio.Viewport.Toast.CurrentText!.EndsWith(then, StringComparison.Ordinal), road);
            Assert.Equal(steps, studio.Viewport.StackFor(studio.Card.Guid).Count);
            Assert.False(studio.Entry.PbrAllocated);
            // The overflow check measures the objects, so the session's paint has to reach the
            // card first; otherwise a stroke wrongly kept in the session would go unnoticed.
            studio.Entry.FlushToObject();
            Assert.True(studio.Rig.Doc.ArchiveOverflow() is null, road);
        }
    }

    private const long OneMib = 1 << 20;

    /// <summary>
    /// LayersStored picks the card's start: the layers of an earlier session, or one stored image.
    /// RoomLeft is in bytes, beyond what the card has stored. With Lands false, the road must show
    /// the refusal and add no undo step.
    /// </summary>
    private sealed record Road(string Name, bool LayersStored, long RoomLeft, Action<PaintedCard, SceneObject> Paint, bool Lands);

    /// <summary>
    /// The first two roads differ only in room: 1 MiB is too little for a first stroke on a single
    /// image and 64 MiB is enough, because that stroke makes the card store layers as well.
    /// </summary>
    private static readonly Road[] PaintRoads =
    [
        new("the first stroke on one stored image", false, OneMib, (studio, _) => studio.Dab(0.3f, 0.3f), Lands: false),
        new("the first stroke with room", false, 64 * OneMib, (studio, _) => studio.Dab(0.3f, 0.3f), Lands: true),
        new("a later stroke", true, 1, (studio, _) => studio.Dab(0.3f, 0.3f), Lands: false),
        new("a fill", true, 1, (studio, _) => FillIsland(studio), Lands: false),
        new("a clear, which frees room", true, 1, (studio, _) => Clear(studio), Lands: true),
        new("a new PBR layer", true, 1, (studio, _) => ToPbr(studio), Lands: false),
        new("a stroke in the toon style", true, 1, (studio, _) => ToToon(studio), Lands: false),
        new("an undo and redo of a stroke that landed", false, 64 * OneMib, (studio, _) => DabUndoRedo(studio), Lands: true),
        new("another object's paint while a stroke is held", false, 64 * OneMib, TakeTheHeldRoom, Lands: true),
        new("leaving paint after a refused stroke", false, OneMib, (studio, _) => DabAndLeave(studio), Lands: false),
    ];

    [Fact]
    public void EveryPaintRoadLeavesAProjectThatSaves()
    {
        // Gathered rather than asserted one by one, so a single run names each road that goes
        // wrong.
        var failures = new List<string>();
        foreach (var (name, layersStored, roomLeft, paint, lands) in PaintRoads)
        {
            using var studio = new PaintedCard();
            // Random texels hardly compress, so the single stored image is large and the layers
            // made from it are too.
            if (layersStored)
                PaintOnce(studio);
            else
                studio.Card.SetPaintPng(ImageCodec.EncodePng(Noise(Size)));
            var filler = studio.AddCard();
            // Adding a card makes it current, and without this Enter would open paint on the
            // filler.
            studio.Rig.Doc.SetCurrent(studio.Card);
            studio.Rig.Settle();
            studio.Enter();
            // Given only after the session is open, so it is the paint that meets the limit and
            // not the entry. With 1 MiB of room, the filler takes 511 MiB less the card's stored
            // bytes.
            ArchiveFill.GiveTextures(filler, A3dTextureFormat.MaxArchiveTextureBytes - roomLeft - studio.Card.Paint!.ArchivedBytes);
            int steps = studio.Viewport.StackFor(studio.Card.Guid).Count;

            paint(studio, filler);
            string? toast = studio.Viewport.Toast.CurrentText;
            bool refused = toast?.StartsWith(TexturesFull, StringComparison.Ordinal) == true;
            // Equality catches both wrong outcomes: refused where it should land, and landed where
            // it should be refused. The step count is compared only for refusals, as paint that
            // lands may add steps.
            if (refused == lands || (!lands && studio.Viewport.StackFor(studio.Card.Guid).Count != steps))
                failures.Add($"{name}: {(lands ? "refused" : "landed")} ({toast})");
            // Saving is tried whatever the outcome above, so one road can report two failures.
            if (!studio.Rig.Find<ProjectIOController>().SaveToPathForTest(Path.Combine(studio.Rig.Host.Folders.Temp, "p.a3d")))
                failures.Add($"{name}: cannot be saved ({studio.Rig.Find<ProjectIOController>().LastSaveFailure})");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void EnteringPaintWhereNoStrokeCouldBeStoredIsRefusedInWords()
    {
        (string Road, Action<PaintedCard> Fill, string Refusal)[] roads =
        [
            ("textures", studio => FillTextures(studio, roomLeft: 1), TexturesFull),
            ("manifest", studio => FillManifest(studio, roomLeft: 100), "工程存档容纳不下，已取消：工程对象清单（名称、变换和 UV 接缝）在存档中最多 4 MiB"),
        ];

        foreach (var (road, fill, refusal) in roads)
        {
            using var studio = new PaintedCard();
            fill(studio);

            // The limit is already reached before paint opens, so the refusal must come from the
            // entry itself, and the card must not be given blank paint on the way.
            studio.Workspace.SetOpen(true);
            Assert.False(studio.Viewport.PaintModeOpen, road);
            Assert.StartsWith(refusal, studio.Viewport.LastPaintReject);
            Assert.False(studio.Card.HasPaint);
        }
    }

    [Fact]
    public void ASwitchToPaintThatIsRefusedSaysWhy()
    {
        using var studio = new PaintedCard();
        FillManifest(studio, roomLeft: 100);

        // The manifest is still 100 bytes under its limit, so the save in this dialog succeeds and
        // only the switch to paint fails. The dialog has to say both.
        studio.Rig.Find<ProjectIOController>().RequestWorkspace(StudioWorkspace.Paint);
        studio.Rig.Click("workspace-save-apply");
        Assert.False(studio.Viewport.PaintModeOpen);
        Assert.Contains(
            studio.Rig["workspace-save-confirm"].FindAll<Label>(),
            label => label.Text == $"已保存，目标模式暂不可用。当前模式已保留。\n{studio.Viewport.LastPaintReject}");
        Assert.StartsWith("工程存档容纳不下", studio.Viewport.LastPaintReject);
    }

    private static void FillIsland(PaintedCard studio)
    {
        studio.Canvas.CurrentTool = PaintToolKind.Fill;
        studio.Canvas.PaintFromUV((RightIsland + new Vector2(IslandSide / 2)) / Size);
    }

    private static void Clear(PaintedCard studio)
    {
        studio.Canvas.CurrentTool = PaintToolKind.Clear;
        studio.Canvas.PaintFromUV(new Vector2(0.3f));
    }

    private static void ToPbr(PaintedCard studio)
    {
        studio.Canvas.CurrentStyle = PaintStyle.Pbr;
        studio.Entry.RefreshStyle();
    }

    private static void ToToon(PaintedCard studio)
    {
        studio.Canvas.CurrentStyle = PaintStyle.Toon;
        studio.Entry.RefreshStyle();
        studio.Dab(0.6f, 0.6f);
    }

    /// <summary>
    /// Ends with the stroke in place again, so the redo has to fit just as the first stroke did.
    /// </summary>
    private static void DabUndoRedo(PaintedCard studio)
    {
        studio.Dab(0.3f, 0.3f);
        studio.Viewport.Undo();
        studio.Viewport.Redo();
    }

    // Another object asks for the room that the stored image leaves, which the held layers already take.
    private static void TakeTheHeldRoom(PaintedCard studio, SceneObject filler)
    {
        studio.Dab(0.3f, 0.3f);
        // Sums only what the objects have stored; the stroke just made is still held by the
        // session and is not in it.
        long stored = studio.Rig.Doc.Objects.Sum(obj => obj.Paint?.ArchivedBytes ?? 0);
        var paint = new SceneObject();
        // Asks for the filler's present size plus all the room that seems free. If 448 of 512 MiB
        // are stored, the filler would grow by 64 MiB and meet the limit exactly, so only the held
        // stroke can make this too much.
        ArchiveFill.GiveTextures(paint, filler.Paint!.ArchivedBytes + A3dTextureFormat.MaxArchiveTextureBytes - stored);
        // A refusal arrives as an exception and not as a toast, so the road still counts as
        // landed. If the request is granted, the paint is really stored, and the caller's save
        // then shows whether it fitted.
        var taken = Record.Exception(() => studio.Rig.Doc.RequirePaintRoom(filler, paint.Paint));
        if (taken is null)
            filler.RestorePaint(paint.Paint!.Texture, paint.Paint.PbrTexture, paint.Paint.NormalTexture, 1, paint.Paint.OcclusionTexture,
                paint.Paint.Emission, null, paint.Paint.BaseTexture, paint.Paint.StrokeTexture);
    }

    private static void DabAndLeave(PaintedCard studio)
    {
        studio.Dab(0.3f, 0.3f);
        studio.Viewport.ExitPaintMode();
    }

    private static PixelImage Noise(int size)
    {
        // A fixed seed gives the same image, and so the same stored size, on each run.
        var random = new Random(1);
        var image = new PixelImage(size, size);
        random.NextBytes(image.Bytes);
        // Byte 3 of each four-byte texel is alpha; setting it to 255 keeps the noise opaque.
        for (int i = 3; i < image.Bytes.Length; i += 4)
            image.Bytes[i] = 255;
        return image;
    }

    // One stroke in a session of its own, which the card then keeps.
    private static void PaintOnce(PaintedCard studio)
    {
        studio.Enter();
        studio.Dab();
        studio.Viewport.ExitPaintMode();
    }

    // Another object's textures leave the project that many bytes short of its limit.
    private static void FillTextures(PaintedCard studio, long roomLeft)
    {
        // A card without paint counts as zero, so one byte of room gives the filler 536,870,911
        // bytes.
        long total = A3dTextureFormat.MaxArchiveTextureBytes - roomLeft - (studio.Card.Paint?.ArchivedBytes ?? 0);
        ArchiveFill.GiveTextures(studio.AddCard(), total);
        studio.Rig.Doc.SetCurrent(studio.Card);
        studio.Rig.Settle();
    }

    // Another object's name leaves the manifest that many bytes short of its limit.
    private static void FillManifest(PaintedCard studio, int roomLeft)
    {
        var filler = studio.AddCard();
        // The name is set in two steps because the rest of the manifest has an unknown size. The
        // first stays 2000 bytes short to leave space for it, and the second adds the measured
        // gap: at 1500 bytes short with 100 to leave, 1400 letters. If the rest outgrew that
        // space, the count would be negative and the string constructor would throw.
        filler.Name = new string('a', A3dArchiveFormat.MaxManifestBytes - 2000);
        filler.Name += new string('a', (int)(A3dArchiveFormat.MaxManifestBytes - roomLeft - studio.Rig.Doc.MeasureArchive().ManifestBytes));
        // Holds only if each added letter costs exactly one byte in the manifest, which the sum
        // above relies on.
        Assert.Equal(A3dArchiveFormat.MaxManifestBytes - roomLeft, studio.Rig.Doc.MeasureArchive().ManifestBytes);
        studio.Rig.Doc.SetCurrent(studio.Card);
        studio.Rig.Settle();
    }
}
