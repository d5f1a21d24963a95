using Velk.Core.Mesh.IO;
using Velk.Core.Paint;
using Velk.Platform.UI;
using static Velk.App.UI.Tests.PaintedCard;

namespace Velk.App.UI.Tests;

/// <summary>Paint never takes a project past what its file can hold.</summary>
public class PaintArchiveRoomTests
{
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
                studio.Canvas.CurrentTool = PaintToolKind.Fill;
                studio.Canvas.PaintFromUV((RightIsland + new Vector2(IslandSide / 2)) / Size);
            }, StrokeKept),
            ("a new PBR layer", studio =>
            {
                studio.Canvas.CurrentStyle = PaintStyle.Pbr;
                studio.Entry.RefreshStyle();
            }, "；写实 PBR 贴图未添加，删除其他对象或清除其贴图可腾出空间"),
        ];

        foreach (var (road, paint, then) in roads)
        {
            using var studio = new PaintedCard();
            PaintOnce(studio);
            FillTextures(studio, roomLeft: 1);
            studio.Enter();
            int steps = studio.Viewport.StackFor(studio.Card.Guid).Count;

            paint(studio);
            Assert.StartsWith(TexturesFull, studio.Viewport.Toast.CurrentText);
            Assert.True(studio.Viewport.Toast.CurrentText!.EndsWith(then, StringComparison.Ordinal), road);
            Assert.Equal(steps, studio.Viewport.StackFor(studio.Card.Guid).Count);
            Assert.False(studio.Entry.PbrAllocated);
            studio.Entry.FlushToObject();
            Assert.True(studio.Rig.Doc.ArchiveOverflow() is null, road);
        }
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

        studio.Rig.Find<ProjectIOController>().RequestWorkspace(StudioWorkspace.Paint);
        studio.Rig.Click("workspace-save-apply");
        Assert.False(studio.Viewport.PaintModeOpen);
        Assert.Contains(
            studio.Rig["workspace-save-confirm"].FindAll<Label>(),
            label => label.Text == $"已保存，目标模式暂不可用。当前模式已保留。\n{studio.Viewport.LastPaintReject}");
        Assert.StartsWith("工程存档容纳不下", studio.Viewport.LastPaintReject);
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
        long total = A3dTextureFormat.MaxArchiveTextureBytes - roomLeft - (studio.Card.Paint?.ArchivedBytes ?? 0);
        ArchiveFill.GiveTextures(studio.AddCard(), total);
        studio.Rig.Doc.SetCurrent(studio.Card);
        studio.Rig.Settle();
    }

    // Another object's name leaves the manifest that many bytes short of its limit.
    private static void FillManifest(PaintedCard studio, int roomLeft)
    {
        var filler = studio.AddCard();
        filler.Name = new string('a', A3dArchiveFormat.MaxManifestBytes - 2000);
        filler.Name += new string('a', (int)(A3dArchiveFormat.MaxManifestBytes - roomLeft - studio.Rig.Doc.MeasureArchive().ManifestBytes));
        Assert.Equal(A3dArchiveFormat.MaxManifestBytes - roomLeft, studio.Rig.Doc.MeasureArchive().ManifestBytes);
        studio.Rig.Doc.SetCurrent(studio.Card);
        studio.Rig.Settle();
    }
}
