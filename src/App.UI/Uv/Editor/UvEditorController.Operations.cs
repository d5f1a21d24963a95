/*
 * Builds and runs the commands behind the editor's buttons: transforms, sharing, seams,
 * unwrapping, density and packing. Most go through Edit, which settles unfinished edits, refreshes
 * the islands and passes a consistent object, mesh, partition and sorted selection to a callback;
 * EditSelection adds that something must be selected. MarkHardEdges works on the current object
 * directly. Unwrapping and density changes first have to pass CanApplyUvProduction.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Platform.UI;

namespace Velk.App.UI;

// What the buttons and the share pie do: each builds one command for the current object.
public sealed partial class UvEditorController
{
    public void RotateSelected90() => RunTransform(UvTransformKind.Rotate, 90, UvAxis.U, "已旋转 90°");

    public void MirrorSelectedU() => RunTransform(UvTransformKind.Mirror, 0, UvAxis.U, "已按 U 轴镜像");

    public void RunTransform(UvTransformKind kind, float value, UvAxis axis, string text) =>
        EditSelection((target, _, islands, ids) =>
        {
            // The pivot is the centre of the whole selection, so several islands turn or mirror as
            // one group and not each about its own middle.
            if (!UvIslandBounds.TrySelectionCenter(_model, ids, out var center))
                return;
            RunIfAffecting(
                new UvTransformCommand(target.Guid, islands, ids, kind, center, value, axis), () => $"{text}（{ids.Length} 个块）");
        });

    public void RunShare(string actionId) => EditSelection((target, poly, islands, ids) =>
    {
        if (actionId == IdShareMirrorU)
        {
            // The mirrored and shared UVs are worked out here, for the faces of the selected
            // islands only, and handed to the command as its finished result.
            var shared = UvSnapshot.Map(
                UvSnapshot.Capture(poly), UvEditCommand.ExpandFaces(islands, ids),
                uv => UvShareMath.MirrorThenShare(uv, UvAxis.U));
            RunIfAffecting(
                new UvTransformCommand(target.Guid, islands, ids, UvTransformKind.Mirror, Vector2.Zero, 0, UvAxis.U, shared),
                () => $"已镜像后共用（{ids.Length} 个块）");
        }
        else if (actionId is IdShareU or IdShareV)
        {
            var axis = actionId == IdShareU ? UvAxis.U : UvAxis.V;
            RunIfAffecting(
                new UvMoveCommand(target.Guid, islands, ids, UvShareMath.ShareDelta(axis)),
                () => $"已声明共用（+{axis} 1 格 · {ids.Length} 个块）");
        }
    });

    public void MarkHardEdges()
    {
        if (Current is not { Poly: { } poly } target)
            return;
        if (HardEdgePairs(poly, target.Seams) is not { Length: > 0 } pairs)
        {
            ShowToast("没有可标的硬边（平滑组内全部连续）");
            return;
        }
        var command = new UvSeamCommand(target.Guid, target.Seams, pairs, mark: true);
        // The text is a callback because the number of seams added is read from the command's own
        // result.
        Run(command, () => $"已按硬边标缝 {command.AppliedDelta} 条（新增）");
    }

    public void ApplyUnwrap()
    {
        // Null faces stand for the whole object; the selected variant passes the faces of the
        // chosen islands.
        if (CanApplyUvProduction())
            Edit((target, poly, _, _) => Unwrap(target, poly, faces: null));
    }

    public void ApplySelectedUnwrap()
    {
        if (CanApplyUvProduction())
            EditSelection((target, poly, islands, ids) => Unwrap(target, poly, UvEditCommand.ExpandFaces(islands, ids)));
    }

    public void ApplySelectedDensity()
    {
        if (CanApplyUvProduction())
            EditSelection(NormalizeDensity);
    }

    public void RunPack() => Edit((target, poly, islands, _) =>
    {
        float padding = ResolvePaddingUv(target);
        // Checked up front, so a layout with nothing to pack gets a message and no command is run.
        if (UvPackMath.SelectParticipants(poly, islands, padding).Length == 0)
        {
            ShowToast(UvPropsPanelLogic.PackNoParticipantsText);
            return;
        }
        var command = new UvPackCommand(target.Guid, islands, padding, _packAllowRotate);
        // Null when no face moved, which leaves the wording to the code after Run.
        string? Summary() => command.AffectedFaceCount == 0
            ? null
            : UvPropsPanelLogic.PackToastText(command.Result.Utilization, UvSharedState.SharedCount(_model), IslandCount);
        // Only a run that succeeded without moving a face gets past this line; what follows tells
        // the user whether there were too many islands or none to pack.
        if (!Run(command, Summary) || command.AffectedFaceCount > 0)
            return;
        if (command.Result.OverBudget)
            ShowError(UvPropsPanelLogic.PackTooManyIslandsText(command.ParticipantCount));
        else
            ShowToast(UvPropsPanelLogic.PackNoParticipantsText);
    });

    /// <summary>The hard edges that are not seams yet.</summary>
    private static (int A, int B)[] HardEdgePairs(EditablePoly poly, UvSeamSet seams)
    {
        var hard = new UvSeamSet();
        hard.MarkHardEdges(poly);
        // Puts the lower vertex first, so an edge between 7 and 3 becomes (3, 7).
        return [.. hard.Snapshot().Where(edge => !seams.Contains(edge)).Select(edge => (EdgeKey.Min(edge), EdgeKey.Max(edge)))];
    }

    // A command that moves no face would only add an empty step to the history.
    private void RunIfAffecting(UvEditCommand command, Func<string?> confirmation)
    {
        // This reads the count before the run, so it suits commands that know their faces once
        // constructed. RunPack needs its result first and checks afterwards.
        if (command.AffectedFaceCount > 0)
            Run(command, confirmation);
    }

    /// <summary>While the object is painted, the size of the textures being painted; else that of its stored paint.</summary>
    private (int Width, int Height) TextureSizeOf(SceneObject target) =>
        Viewport?.PaintEntry is { IsActive: true, TextureSize: > 0 and var size } entry && entry.TargetGuid == target.Guid
            ? (size, size)
            : target is { HasPaint: true, Paint: { } paint }
                ? (paint.Width, paint.Height)
                : (UvPackMath.TextureBasePx, UvPackMath.TextureBasePx);

    private bool CanApplyUvProduction()
    {
        // Without a viewport the pattern fails too, so the edit is refused, though then there is
        // nowhere to show the message.
        bool free = !IsBusy && !IsLocked && Viewport is { ParamCardIsOpen: false };
        if (!free)
            ShowError("请完成当前操作并退出绘画后修改 UV");
        return free;
    }

    /// <summary>Hands the edit the object with its up-to-date islands and selection. A refusal becomes an error toast.</summary>
    private void Edit(UvEdit edit)
    {
        // The order matters: settling can change the UVs, and the refresh must see that before the
        // mesh, islands and selection are read below.
        SettleLiveEdits();
        Refresh(force: false);
        if (_shown is not { Object: { } target, Poly: { } poly } || _model?.Islands is not { } islands)
            return;
        // Closes the value bubble and card of an earlier handle drag, whose captured UVs the
        // coming edit may outdate.
        InvalidateXformContext();
        // With no viewport the callback is not run at all.
        Viewport?.Toast.ReportRefusal(() => edit(target, poly, islands, _sel.ToSortedArray()));
    }

    private void EditSelection(UvEdit edit) => Edit((target, poly, islands, ids) =>
    {
        if (ids.Length > 0)
            edit(target, poly, islands, ids);
    });

    private void Unwrap(SceneObject target, EditablePoly poly, int[]? faces)
    {
        var command = new UvUnwrapCommand(target.Guid, target.Seams, ResolveUnwrapOptions(), faces);
        // Validated before Run, so that a refusal thrown here reaches the handler in Edit and
        // nothing is executed.
        command.ValidateFor(poly);
        // A result with a message of its own has been shown already.
        Run(command, () => command.LastResult?.Message is { Length: > 0 } ? null : $"已应用展开（{target.Seams.Count} 条缝分岛展平）");
    }

    private void NormalizeDensity(SceneObject target, EditablePoly poly, UvIslands islands, int[] ids)
    {
        double density = NumberIn("uv-density-target");
        // A missing field or unreadable text arrives as NaN, which fails both comparisons, so this
        // one test covers it along with numbers out of range.
        if (density is not (>= 0 and <= UvNormalizeDensityCommand.MaxDensity))
        {
            ShowError("密度请输入 0～1000000；0 表示自动统一");
            return;
        }
        var (width, height) = TextureSizeOf(target);
        var command = new UvNormalizeDensityCommand(target.Guid, islands, ids, target.ScaleSafe, width, height, density);
        command.ValidateFor(poly);
        Viewport?.RunCommand(command);
    }

    /// <summary>
    /// Planar projection is the fallback, also when the dropdown is missing or has no value.
    /// </summary>
    private UvFlattenOptions ResolveUnwrapOptions() => new()
    {
        Method = Control<Dropdown>("uv-unwrap-method")?.Value == ConformalChoice
            ? UvFlattenMethod.ConformalLSCM
            : UvFlattenMethod.PlanarProjection,
    };

    private float ResolvePaddingUv(SceneObject target)
    {
        var input = Control<TextField>("uv-pack-padding-input");
        float pixels = ParamCardLogic.Resolve(input?.Value, UvPropsPanelLogic.PaddingField, out _);
        // Writes back the number really used, which may differ from what was typed, without
        // setting off the field's change handler.
        input?.SetValueWithoutNotify(ParamCardLogic.Format(pixels, UvPropsPanelLogic.PaddingField));
        var (width, height) = TextureSizeOf(target);
        // The padding is a fraction of the shorter side: 8 pixels on a 1024 × 512 texture give 8 /
        // 512 = 0.015625. The lower bound of 1 prevents a division by zero.
        int shortSide = Math.Max(Math.Min(width, height), 1);
        SetText("uv-pack-resolution-note", $"本次边距：{pixels:g}px / {shortSide:g}px 基准；矩形贴图按短边计算。");
        return pixels / shortSide;
    }

    /// <summary>NaN when the field holds no number.</summary>
    private double NumberIn(string fieldId) =>
        NumberText.TryParse(Control<TextField>(fieldId)?.Value, out double number) ? number : double.NaN;

    private void ShowToast(string message) => Viewport?.ShowToast(message, error: false);

    private void ShowError(string message) => Viewport?.ShowToast(message, error: true);

    private delegate void UvEdit(SceneObject target, EditablePoly poly, UvIslands islands, int[] selectedIslands);
}
