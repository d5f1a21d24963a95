using Velk.App.Paint;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// The studio on a mainstream device, with a card facing the camera. Its left half is mapped to the island at
/// <see cref="LeftIsland"/> and its right half to the one at <see cref="RightIsland"/>.
/// </summary>
internal sealed class PaintedCard : IDisposable
{
    public const int Size = PaintModeEntry.StandardTextureSize;
    public const int IslandSide = 128;
    public static readonly Vector2 LeftIsland = new(128, 128), RightIsland = new(448, 128);

    public PaintedCard()
    {
        var test = new TestHost();
        test.Device.MemoryMb = 4096;
        Rig = new StudioRig(test: test);
        Rig.Find<SceneStartup>().Destroy();
        Viewport = Rig.Find<SceneViewport>();
        Card = AddCard();
        Rig.Settle();
    }

    public StudioRig Rig { get; }
    public SceneViewport Viewport { get; }
    public SceneObject Card { get; }
    public PaintEntryController Workspace => Rig.Find<PaintEntryController>();
    public PaintModeEntry Entry => Viewport.PaintEntry!;
    public PaintCanvas Canvas => Entry.Canvas!;
    public PixelImage Composite => Entry.CompositeTexture!.ReadImage();

    public SceneObject AddCard(bool mapped = true, int tile = 0)
    {
        var poly = new EditablePoly();
        poly.AddVertices([.. Enumerable.Range(0, 6).Select(i => new Vector3(i / 2 - 1, i % 2 - 0.5f, 0))]);
        poly.AddFace([0, 1, 3, 2], uvs: mapped ? Square(LeftIsland + new Vector2(tile * Size, 0)) : []);
        poly.AddFace([2, 3, 5, 4], uvs: mapped ? Square(RightIsland) : []);
        SceneObject card = Rig.Doc.AddMesh(poly);
        card.Seams.Add(2, 3);
        return card;
    }

    public void Enter()
    {
        Workspace.SetOpen(true);
        Assert.True(Workspace.IsOpen, Viewport.LastPaintReject);
        Rig.Settle();
    }

    /// <summary>The screen position of a point of the card, which spans x from -1 to 1.</summary>
    public Vector2 At(float x, float y = 0) => Viewport.ViewportCamera!.WorldToScreenPoint(new Vector3(x, y, 0)).AsVector2();

    public void Dab(float u = 0.5f, float v = 0.5f)
    {
        Canvas.PaintFromUV(new Vector2(u, v));
        Canvas.EndStroke();
    }

    public void Dispose() => Rig.Dispose();

    private static Vector2[] Square(Vector2 corner) =>
        Array.ConvertAll([Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX], unit => (corner + unit * IslandSide) / Size);
}
