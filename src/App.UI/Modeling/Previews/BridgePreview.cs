/*
 * Supplies the bridge's part of a topology preview: its edge level, its messages and a builder
 * that runs the command BridgeOptions creates on the mesh it is given.
 */
using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI;

internal sealed class BridgePreview(Element panel, SceneViewport viewport, Action cancelAll)
    : TopologyPreview(panel, "obj-bridge", viewport, cancelAll)
{
    protected override SubObjectLevel Level => SubObjectLevel.Edge;
    protected override string WrongStateMessage => "请回到建模边层级，选择可见对象的边后预览";
    protected override string EmptySelectionMessage => "请先选择边";
    protected override string InvalidOptionsMessage => BridgeOptions.InvalidMessage;

    protected override CandidateBuilder? ReadOptions(Guid target, long[] selected)
    {
        if (BridgeOptions.Read(Section) is not { } options)
            return null;
        // The builder captures the options and edges read now, so later typing does not alter its
        // candidate.
        return (mesh, seams, token) =>
        {
            var result = options.CreateCommand(target, selected).BuildPreview(mesh, seams, token);
            // A mesh going from 100 to 108 faces reports 8.
            return new Candidate(result, [], $"桥接候选：{result.FaceCount - mesh.FaceCount}个新增面。");
        };
    }
}
