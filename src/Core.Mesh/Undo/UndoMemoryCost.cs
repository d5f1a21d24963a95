namespace Velk.Core.Mesh.Undo;

/// <summary>Byte estimates for what commands keep. A stride is the size of one element; null costs nothing.</summary>
public static class UndoMemoryCost
{
    /// <summary>What a command costs apart from its arrays.</summary>
    public const long CommandBytes = 256;

    private const long UncostedCommandBytes = 4096;
    private const long ArrayOverhead = 32;

    /// <summary>What a history charges for a command in its present state.</summary>
    public static long OfCommand(object command) =>
        command is IUndoMemoryCost cost ? Math.Max(CommandBytes, cost.EstimatedRetainedBytes) : UncostedCommandBytes;

    public static long Array<T>(T[]? values, int stride) => values is null ? 0 : values.LongLength * stride + ArrayOverhead;

    public static long Jagged<T>(T[]?[]? values, int stride) =>
        values is null ? 0 : Array(values, 8) + values.Sum(row => Array(row, stride));

    public static long DictionaryArrays<T>(IReadOnlyDictionary<int, T[]>? values, int stride) =>
        values is null ? 0 : values.Count * 64L + 256 + values.Values.Sum(row => Array(row, stride));
}
