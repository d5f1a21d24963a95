using System.Diagnostics.CodeAnalysis;
using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using static Velk.App.Generation.Tripo.TripoOperation;

namespace Velk.App.UI;

public static partial class AiProductionWorkflow
{
    /// <summary>Checks that <paramref name="parent"/> is the finished task that the operation builds on, and links it.</summary>
    /// <exception cref="InvalidOperationException">The parent does not fit; the message says why.</exception>
    public static void RequireParent(AiProductionRecord c, [NotNull] AiProductionRecord? parent)
    {
        string? why = ParentMisfit(c.Operation, c.Region, parent);
        if (why is not null || parent is null)
            throw new InvalidOperationException(why);
        CopySource(c, parent);
        c.ParentTaskId = ParentTaskIdOf(parent)!;
    }

    /// <summary>
    /// Why <paramref name="parent"/> cannot be the task that an operation in <paramref name="region"/> builds on; null when
    /// it can. The dialog shows what a submit would send by the same test.
    /// </summary>
    public static string? ParentMisfit(TripoOperation operation, string region, AiProductionRecord? parent)
    {
        if (parent is not { IsReady: true, HasTaskId: true } || parent.Region != region)
            return "请选择同区域已完成的前置任务";
        if ((operation, parent.Operation)
            is not ((MultiviewModel, MultiviewImages) or (Complete, Segment or SmartSegment)
                or (Rig, RigCheck) or (Retarget, Rig)))
            return "前置任务类型不适用于当前操作";
        return ParentTaskIdOf(parent) is null ? "前置任务缺少所需的服务端任务ID" : null;
    }

    private static string? ParentTaskIdOf(AiProductionRecord parent) =>
        NullIfBlank(parent.Operation == SmartSegment ? parent.SegmentationTaskId : parent.TaskId);

    public static void CopySource(AiProductionRecord c, AiProductionRecord parent) =>
        (c.SourceGuid, c.SourceName, c.Fingerprint, c.ParentId) =
            (parent.SourceGuid, parent.SourceName, parent.Fingerprint, parent.Id);

    private static bool TakesImage(AiProductionRecord c) =>
        c is { Operation: ImageModel or MultiviewImages } or { Operation: SmartSegment, SmartImage: true };

    private static bool WorksOnParts(AiProductionRecord c) => c.Operation == PartTexture || c.PartNames.Length > 0;

    private static void RequireSupportedOptions(AiProductionRecord c, bool hasMask)
    {
        if (c.Operation == PartTexture && (c.PartNames.Length == 0 || string.IsNullOrWhiteSpace(c.Prompt)))
            throw new InvalidOperationException("部件贴图需要部件名称与贴图描述");
        if (hasMask && c.Model != TripoModels.SegmentV2)
            throw new InvalidOperationException("遮罩仅适用于语义拆分v2；请清除遮罩或切换版本");
        if (c is { Operation: Decimate, Model: TripoModels.DecimateV1, PartNames.Length: > 0 })
            throw new InvalidOperationException("基础减面不支持指定部件");
    }

    private static void WriteViews(AiProductionRecord c, byte[]?[] views)
    {
        for (int view = 0; view < views.Length; view++)
        {
            if (views[view] is { } png)
                WriteInput(c, AiTaskFiles.View(view), png, picked: true);
        }
    }

    /// <summary>
    /// What a submit of <paramref name="c"/> would send as its input, as one text: the picked pictures, the parent, or the
    /// geometry of the current object. Its options do not count.
    /// </summary>
    internal static string InputOf(
        AiProductionRecord c, AiProductionRecord? parent, SceneObject? source, byte[]? image, byte[]?[] views) =>
        TakesImage(c) ? Pictures(image)
        : c.Operation == MultiviewModel && views is [not null, ..] ? Pictures(views)
        : UsesParent(c, parent) ? "parent:" + parent?.Id
        : "model:" + (source is null ? "" : AiTextureWorkflow.Fingerprint(source));

    /// <summary>What the record's submit sent as its input, in the words of the overload for a planned submit.</summary>
    internal static string InputOf(AiProductionRecord c) =>
        TakesImage(c) ? Pictures(ReadIfPresent(c, AiTaskFiles.InputImage))
        : NullIfBlank(c.ParentId) is { } parentId ? "parent:" + parentId
        : c.Operation == MultiviewModel ? Pictures([.. AiTaskFiles.ViewNames.Select((_, view) => ReadIfPresent(c, AiTaskFiles.View(view)))])
        : "model:" + c.Fingerprint;

    private static string Pictures(params byte[]?[] pictures) =>
        "pictures:" + string.Join(',', pictures.Select(png => AiTextureWorkflow.Hash(png)));

    private static byte[]? ReadIfPresent(AiProductionRecord c, string file) =>
        File.Exists(PathOf(c, file)) ? ReadFile(PathOf(c, file), AiTaskFiles.MaxImageBytes) : null;

    /// <summary>Whether the submit takes its input from <paramref name="parent"/>, as <see cref="TakeInputFromParent"/> does.</summary>
    private static bool UsesParent(AiProductionRecord c, AiProductionRecord? parent) =>
        c.Operation is MultiviewModel or Complete or Retarget or Rig
        || (c.Operation is Decimate or TripoOperation.Convert or PartTexture && parent is { HasOutput: true });

    /// <summary>False when the input is the scene's current object instead.</summary>
    private static bool TakeInputFromParent(AiProductionRecord c, AiProductionRecord? parent)
    {
        switch (c.Operation)
        {
            case MultiviewModel or Complete or Retarget:
                RequireParent(c, parent);
                return true;
            case Decimate or TripoOperation.Convert or PartTexture when parent is { HasOutput: true }:
                CopyParentResult(c, parent);
                return true;
            case Rig:
                RequireParent(c, parent);
                if (parent is not { HasRigCheck: true, Riggable: true })
                    throw new InvalidOperationException("请先选择检查通过的绑骨检查任务");
                WriteInput(
                    c, AiTaskFiles.InputModel, ReadFile(PathOf(parent, AiTaskFiles.InputModel), AiTaskFiles.MaxModelBytes), picked: false);
                return true;
            default:
                return false;
        }
    }

    private static void CopyParentResult(AiProductionRecord c, AiProductionRecord parent)
    {
        if (parent.Region != c.Region)
            throw new InvalidOperationException("源任务属于其他服务区域");
        byte[] bytes = OutputBytes(parent);
        if (!ArchiveAnimation.IsGlb(bytes))
            throw new NotSupportedException("只能使用GLB候选作转换输入");
        if (WorksOnParts(c) && parent is not { IsReady: true, IsSegmentation: true })
            throw new InvalidOperationException("指定部件需选择已完成的拆分候选");
        WriteInput(c, AiTaskFiles.InputModel, bytes, picked: false);
        CopySource(c, parent);
    }

    private static async Task ExportSource(AiProductionRecord c, SceneRoot? scene, SceneObject? source, CancellationToken ct)
    {
        if (WorksOnParts(c))
            throw new InvalidOperationException("请选择拆分候选作为部件操作输入");
        if (scene is null || source is null)
            throw new InvalidOperationException("请先选中模型");
        // The snapshot reads the paint's PNG, which an import may still be making: the frames go on while it is.
        await SceneDocument.PngsMade([source]);
        var snapshot = new AiSourceSnapshot(scene.Doc, source, "导出期间模型或外观改变，请重试");
        (c.SourceGuid, c.SourceName, c.Fingerprint) = (source.Guid.ToString(), source.Name, snapshot.Fingerprint);
        await snapshot.Export(PathOf(c, AiTaskFiles.InputModel), withMaterial: true, ct);
    }
}
