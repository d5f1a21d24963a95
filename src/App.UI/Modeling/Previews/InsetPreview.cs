/*
 * Plugs the face inset tool into the shared topology preview: the base class decides when to run,
 * and the builder returned here makes the inset mesh and its status sentence on the worker.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.UI;

internal sealed class InsetPreview(Element panel, SceneViewport viewport, Action cancelAll)
    : TopologyPreview(panel, "obj-inset", viewport, cancelAll)
{
    protected override SubObjectLevel Level => SubObjectLevel.Face;
    protected override string WrongStateMessage => "请回到建模面层级，选择可见对象的面后预览";
    protected override string EmptySelectionMessage => InsetOptions.NoFacesMessage;
    protected override string InvalidOptionsMessage => InsetOptions.InvalidMessage;

    protected override CandidateBuilder? ReadOptions(Guid target, long[] selected)
    {
        // Options are read before the builder is returned, so the worker uses captured values and
        // touches no controls.
        if (InsetOptions.Read(Section) is not { } options)
            return null;
        int[] faces = [.. selected.Select(id => (int)id)];
        return (mesh, seams, token) =>
        {
            var plan = DistanceInsetPlan.Build(mesh, faces, options.Distance, options.Mode, seams, token);
            return new Candidate(plan.Result, faces, $"候选：{plan.RegionCount}个区域、{plan.AddedFaces}个边带面。");
        };
    }
}
