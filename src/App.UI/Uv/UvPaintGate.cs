using Velk.Core.Mesh.Undo;
using static Velk.Core.Mesh.Undo.UndoCommandType;

namespace Velk.App.UI;

public enum UvPaintChoice : byte { Keep, Discard }

/// <summary>Paint is laid out by the UVs, so an edit that changes those of a painted object asks first.</summary>
public static class UvPaintGate
{
    public const string PromptTitle = "改 UV 会影响已有绘画";
    public const string KeepLabel = "保留贴图";
    public const string DiscardLabel = "丢弃贴图";
    public const string CancelLabel = "取消";
    public const string KeepHint = "贴图原样保留，但与新 UV 可能错位，需自行调整或重绘";
    public const string DiscardHint = "永久清除该对象的全部贴图，包括笔触、底图和材质通道（无法撤销）";
    public const string PromptBody = $"{KeepLabel}：{KeepHint}\n{DiscardLabel}：{DiscardHint}";

    /// <summary>The steps that leave the object's history once such an edit has run.</summary>
    public static IReadOnlyList<UndoCommandType> PurgeTypes { get; } = [PaintStroke];

    public static bool IsUvFamily(UndoCommandType type) => CommandKinds.IsUvFamily(type);

    public static bool RequiresPrompt(UndoCommandType type, bool hasPaint) => hasPaint && IsUvFamily(type);
}
