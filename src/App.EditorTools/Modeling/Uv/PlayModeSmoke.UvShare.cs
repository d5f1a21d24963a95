/*
 * Checks that a UV island can be shared by button and by long-press menu, and that a shared island
 * looks the same. RunUvShareSteps gives InUvEditor the steps in order; the button and menu checks
 * undo each share, so every one starts with corner 0 at (0, 0). The sampling probe then leaves the
 * islands aside: it renders its own two quads before the camera and compares pixels one tile
 * apart. The last step looks at the checker material on the model itself.
 */
using System.Collections;
using Velk.App.Render;
using Velk.App.UI;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

// Sharing moves an island a whole tile on, where it samples the same texels.
public sealed partial class PlayModeSmoke
{
    /// <summary>
    /// Set by UvShareGesture for the step that follows it, because an iterator cannot hand back a
    /// result or take an out parameter.
    /// </summary>
    private bool _uvShareMenuOpened;

    private static bool Island1IsUnmoved => NearUv(FaceUvs(1)[0], new Vector2(0.6f, 0), 1e-6f);

    /// <summary>Two quads side by side; the right one shows the same part of the texture, one tile further in u.</summary>
    private static RenderMesh ShareProbeMesh()
    {
        Vector2[] left = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.75f, 0.75f), new(0.25f, 0.75f)];
        Vector2[] uvs = [.. left, .. left.Select(uv => uv + Vector2.UnitX)];
        return new RenderMesh("ShareProbe")
        {
            Positions = Array.ConvertAll(uvs, ProbePointOf),
            Normals = Array.ConvertAll(uvs, _ => -Vector3.UnitZ),
            Uvs = uvs,
            Indices = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6],
        };
    }

    /// <summary>
    /// Closes the gap between the two tiles so that the quads meet at x = 0: u from 0.25 to 0.75
    /// becomes x from -0.5 to 0, and u from 1.25 to 1.75 becomes 0 to 0.5. In both, v from 0.25 to
    /// 0.75 becomes y from -0.5 to 0.5.
    /// </summary>
    private static Vector3 ProbePointOf(Vector2 uv) => new(uv.X - (uv.X <= 1 ? 0.75f : 1.25f), 2 * (uv.Y - 0.25f) - 0.5f, 0);

    /// <summary>Null when the point is out of view.</summary>
    private static Color? SampleProbe(PixelImage picture, Node probe, Vector2 uv)
    {
        var point = ViewCamera.WorldToScreenPoint(Vector3.Transform(ProbePointOf(uv), probe.LocalToWorld));
        // Z must be positive because a point behind the camera can also project into the picture;
        // the other bounds keep the pixel index in range.
        bool inView = point is { X: >= 0, Y: >= 0, Z: > 0 } && point.X < picture.Width && point.Y < picture.Height;
        return inView ? (Color)picture[(int)point.X, (int)point.Y] : null;
    }

    /// <summary>
    /// The largest difference in any one channel. A missing colour gives NaN, which fails every
    /// comparison, so a point out of view fails the step whichever way the limit is tested.
    /// </summary>
    private static float ColorDifference(Color? a, Color? b) => a is { } p && b is { } q
        ? Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)))
        : float.NaN;

    private IEnumerator RunUvShareSteps() => InUvEditor(
        "S69", "UvShareBox", TwoIslandStrip(), CheckShareButton, CheckSharePie, ShareSamplingProbe, CheckSharedCheckerBrightness);

    private IEnumerator CheckShareButton()
    {
        yield return TapUv(InIsland0);
        int depth = UndoDepth;
        yield return RevealAndPress("uv-tool-shareu", 2);
        Step(
            UndoDepth == depth + 1 && NearUv(Uv0, Vector2.UnitX) && Island1IsUnmoved
            && StatValueOf("共用块") == "1" && StatValueOf("节省贴图") == "50%",
            $"S69a [+U共用]（UV0={UvText(Uv0)} 共用块={StatValueOf("共用块")} 节省贴图={StatValueOf("节省贴图")}"
            + $" 未选中块不变={Island1IsUnmoved} 单条命令={UndoDepth == depth + 1}）");
        yield return UndoUv();
    }

    private IEnumerator CheckSharePie()
    {
        string[] labels = [.. UvEditorController.BuildShareItems().Select(item => item.Label)];
        int depth = UndoDepth;
        // Sector numbers follow the order of the labels checked below: 1 is +V and 2 is mirror and
        // share. +U, in sector 0, is tested by the button.
        yield return UvShareGesture(ScreenOfUv(InIsland0), 1, 3);
        Step(
            labels is [var u, var v, var mirror] && u.Contains("+U") && v.Contains("+V") && mirror.Contains("镜像")
            && _uvShareMenuOpened && UndoDepth == depth + 1 && NearUv(Uv0, Vector2.UnitY) && Island1IsUnmoved,
            $"S69b 长按块→菜单 [+V共用]（菜单开={_uvShareMenuOpened} 项数={labels.Length} 标签={string.Join('/', labels)}"
            + $" UV0={UvText(Uv0)} 未选中块不变={Island1IsUnmoved}）");
        yield return UndoUv();

        depth = UndoDepth;
        // Corner 0 goes from (0, 0) to (1, 0) when mirrored about u = 0.5, and one tile further to
        // (2, 0).
        yield return UvShareGesture(ScreenOfUv(InIsland0), 2, 3);
        Step(
            UndoDepth == depth + 1 && NearUv(Uv0, new Vector2(2, 0)) && Island1IsUnmoved,
            $"S69c [镜像后共用]（UV0={UvText(Uv0)} 期望 (2,0)=关于 0-1 中心轴镜像+1 格 未选中块不变={Island1IsUnmoved}）");
        yield return UndoUv();
    }

    private IEnumerator UvShareGesture(Vector2 anchor, int sector, int sectorCount)
    {
        Viewport.ProcessPointerDown(anchor);
        yield return Wait.Seconds(LongPressSeconds);
        // Read while the pointer is still down, since the release below ends the gesture.
        _uvShareMenuOpened = UvEditor.ShareMenuActiveForTest;
        if (_uvShareMenuOpened)
        {
            var direction = PieSectorHit.DirOfDeg(PieSectorHit.SectorCenterDeg(sector, sectorCount));
            // Measured from the menu's own centre, not from the press. The anchor moves along so
            // that the release happens over the sector; with no menu it stays at the press.
            yield return SlideTo(anchor = UvEditor.PieMenuForTest.CenterScreenForTest + direction * SectorRadius * PanelScale);
        }
        yield return ReleaseAt(anchor);
        yield return Frames(2);
    }

    private IEnumerator ShareSamplingProbe()
    {
        if (Shader.Find(CheckerShader) is not { } shader)
        {
            Step(false, "S69d 采样一致：Velk/Checker shader 缺失");
            yield break;
        }
        using var mesh = ShareProbeMesh();
        using var material = new Material(shader);
        material.SetFloat("_CheckerScale", 4);
        material.SetFloat("_TileDim", 1);
        var probe = World.CreateNode("ShareProbe");
        probe.Add(new MeshRenderer { Mesh = mesh, Material = material });
        (probe.Position, probe.Rotation) = (ViewCamera.Position + ViewCamera.Forward * 0.5f, ViewCamera.Node.Rotation);
        // Gives the new node a frame before the camera is captured.
        yield return null;

        using (var target = Host.Graphics.CaptureCamera(ViewCamera))
            CheckShareSamples(target.ReadImage(), probe);
        // The node goes first and a frame passes before the iterator ends, which is when its mesh
        // and material are disposed.
        probe.Destroy();
        yield return null;
    }

    /// <summary>The next cell must differ, or a blank picture would pass.</summary>
    private void CheckShareSamples(PixelImage picture, Node probe)
    {
        static string Rgb(Color? color) => $"rgb=({color?.R ?? 0:0.###},{color?.G ?? 0:0.###},{color?.B ?? 0:0.###})";

        // With a checker scale of 4 the cells are 0.25 wide, so this is a cell's centre, 0.125
        // from its edges, where a small sampling offset does no harm. One cell on, u = 0.625, is
        // still within the left quad; one tile on, u = 1.375, is in the right one.
        var cell = new Vector2(0.375f, 0.625f);
        Color? inTile = SampleProbe(picture, probe, cell), shared = SampleProbe(picture, probe, cell + Vector2.UnitX);
        float difference = ColorDifference(inTile, shared);
        float toNextCell = ColorDifference(inTile, SampleProbe(picture, probe, cell + new Vector2(0.25f, 0)));
        Step(
            difference < 0.02f && toNextCell > 0.1f,
            $"S69d 共用采样一致（全分辨率像素·格子中心：0-1 侧 {Rgb(inTile)} tile 侧 {Rgb(shared)} 最大差={difference:0.####} 邻格差={toNextCell:0.####}）");
    }

    private IEnumerator CheckSharedCheckerBrightness()
    {
        yield return ShowAs(SceneModelBinder.RenderMode.Checker32);
        // Without a renderer or material the value is -1, which fails the step.
        float dim = RendererOf(Doc.Current)?.Material?.GetFloat("_TileDim") ?? -1;
        Step(Near(dim, 1, 1e-6f), $"S69e 3D 棋盘格不暗化（_TileDim={dim:0.##} 期望 1）");
        yield return ShowAs(SceneModelBinder.RenderMode.Normal);
    }
}
