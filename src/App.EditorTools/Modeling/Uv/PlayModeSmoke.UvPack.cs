/*
 * Runs UV packing in the UV editor and checks where the islands land. RunUvPackSteps builds the
 * mesh and hands InUvEditor an ordered list of steps that lean on one another: CheckPackOptions
 * shares A and leaves it at (1, 0), CheckPack packs B and C and undoes that, and
 * CheckNothingToPack then shares B and C too. The inspector toggle stands at both ends of the
 * list, so its second press reverts the first.
 */
using System.Collections;
using Velk.Core.Mesh;
using Velk.Core.Mesh.UV;

namespace Velk.App.EditorTools;

// Packing three quads of equal size, A, B and C, of which A is shared.
public sealed partial class PlayModeSmoke
{
    private const float PackTolerance = 0.001f;

    private static readonly Vector2 PackOriginB = new(0.5f, 0.5f);
    private static readonly Vector2 PackOriginC = new(0.1f, 0.6f);

    /// <summary>
    /// Aggregate has no seed here, so an empty array throws.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) RectOfUv(Vector2[] corners) =>
        (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));

    private static IEnumerator ShareIslandAt(Vector2 uv)
    {
        yield return TapUv(uv);
        yield return RevealAndPress("uv-tool-shareu", 2);
    }

    private static IEnumerator ToggleUvInspector() => Press("btn-object-panel", 3);

    private IEnumerator RunUvPackSteps()
    {
        var poly = new EditablePoly();
        AddUvQuad(poly, 0, Vector2.Zero, new Vector2(0.4f));
        // B covers 0.2 × 0.4 = 0.08 of the texture and C 0.3 × 0.3 = 0.09, so the equal densities
        // that CheckPack asks for need a rescale, not just a move.
        AddUvQuad(poly, 1, PackOriginB, new Vector2(0.2f, 0.4f));
        AddUvQuad(poly, 2, PackOriginC, new Vector2(0.3f));
        return InUvEditor(
            "S70", "UvPackBox", poly, ToggleUvInspector, CheckPackOptions, CheckPack, CheckNothingToPack, ToggleUvInspector);
    }

    private IEnumerator CheckPackOptions()
    {
        const string toggle = "uv-pack-rot90-toggle";
        yield return ShareIslandAt(InIsland0);
        Step(NearUv(Uv0, Vector2.UnitX), $"S70a [+U共用]（A→tile UV0={UvText(Uv0)}）");

        int depth = UndoDepth;
        // The toggle must start out as allowed: the first press has to read 禁止 and the second 允许,
        // which leaves rotation allowed for CheckPack.
        yield return RevealAndPress(toggle);
        bool forbidden = TextOf(toggle) == "禁止";
        yield return Press(toggle);
        bool allowed = TextOf(toggle) == "允许";
        Step(
            IsShown("uv-props") && forbidden && allowed && UndoDepth == depth,
            $"S70b 90°旋转 toggle（禁止={forbidden} 允许={allowed} 无命令={UndoDepth == depth}）");
    }

    private IEnumerator CheckPack()
    {
        int depth = UndoDepth;
        yield return RevealAndPress("uv-pack-run", 2);
        var (b, c) = (RectOfUv(FaceUvs(1)), RectOfUv(FaceUvs(2)));
        float reach = 0.5f - UvPackMath.DefaultPadUv + PackTolerance;
        bool stayed = NearUv(Uv0, Vector2.UnitX);
        bool inside = FaceUvs(1).Concat(FaceUvs(2)).All(uv => NearUv(uv, new Vector2(0.5f), reach));
        // The difference is the size of the overlap, and one axis without any is enough. At their
        // starting places B and C give x = 0.4 - 0.5 = -0.1 and y = 0.9 - 0.6 = 0.3, so they are
        // apart.
        bool apart = Vector2.Min(b.Max, c.Max) - Vector2.Max(b.Min, c.Min) is { X: <= PackTolerance } or { Y: <= PackTolerance };
        float d1 = MathF.Sqrt(UvCanvasHit.PolygonArea(FaceUvs(1))), d2 = MathF.Sqrt(UvCanvasHit.PolygonArea(FaceUvs(2)));
        Step(
            stayed && inside && apart && Near(d1, d2, PackTolerance) && ToastSays("已打包") && UndoDepth == depth + 1,
            $"S70c 打包（R5共用块不动={stayed} 0-1内={inside} 无重叠={apart} 密度一致={Near(d1, d2, PackTolerance)}"
            + $"｜d1={d1:0.###} d2={d2:0.###} Toast='{Viewport.Toast.CurrentText}' 单条命令={UndoDepth == depth + 1}）");

        yield return UndoUv();
        Step(
            NearUv(Uv0, Vector2.UnitX) && NearUv(FaceUvs(1)[0], PackOriginB, 1e-5f) && NearUv(FaceUvs(2)[0], PackOriginC, 1e-5f),
            "S70d 撤销精确还原（A 保持 (1,0)；B/C 回打包前）");
    }

    private IEnumerator CheckNothingToPack()
    {
        // The taps land in B and C only because CheckPack undid its packing.
        yield return ShareIslandAt(PackOriginB + new Vector2(0.1f));
        yield return ShareIslandAt(PackOriginC + new Vector2(0.1f));
        // Read after both shares, so that only a command from the pack button could change it.
        int depth = UndoDepth;
        yield return RevealAndPress("uv-pack-run", 2);
        Step(
            UndoDepth == depth && ToastSays("无可打包块"),
            $"S70e 无参与块反馈（Toast='{Viewport.Toast.CurrentText}' 无命令={UndoDepth == depth}）");
    }
}
