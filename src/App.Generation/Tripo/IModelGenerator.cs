namespace Velk.App.Generation.Tripo;

/// <summary>The part of the service that the generation queue needs.</summary>
public interface IModelGenerator
{
    Task<GeneratorResult<TaskCreatedData>> CreateTextToModelAsync(TextToModelRequest request, CancellationToken ct);

    Task<GeneratorResult<TaskData>> QueryTaskAsync(string taskId, CancellationToken ct);

    Task<GeneratorResult<BalanceData>> QueryBalanceAsync(CancellationToken ct);

    /// <summary>The key that the calls carry, named by its last characters; null when there is none or it cannot be told.</summary>
    string? KeyShown { get; }
}
