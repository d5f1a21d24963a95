/*
 * Sends requests to the generation service and turns each answer into a GeneratorResult. Create
 * calls serialize their request and POST it through CreateTaskAsync, queries use GET, and an
 * upload has its own transport method. The answers all end in ParseEnvelope, which sorts out
 * transport failures, unreadable bodies, service errors and missing data. Those failures come back
 * as results, whereas a create request refused by a check before sending throws an
 * ArgumentException.
 */
namespace Velk.App.Generation.Tripo;

/// <summary>The client of the generation service: one request a call, never repeated.</summary>
public sealed class TripoProvider(IHttpTransport transport) : IModelGenerator
{
    private readonly IHttpTransport _transport = transport ?? throw new ArgumentNullException(nameof(transport));

    public string? KeyShown => _transport.KeyShown;

    public Task<GeneratorResult<TaskCreatedData>> CreateTextToModelAsync(TextToModelRequest request, CancellationToken ct) =>
        CreateTaskAsync("generation/text-to-model", request, ct);

    public async Task<GeneratorResult<TaskData>> QueryTaskAsync(string taskId, CancellationToken ct)
    {
        // Ids come from the service and from records on disk; none may steer the key to another path.
        if (taskId is null or "" or "." or "..")
            return GeneratorResult<TaskData>.Fail(TripoErrors.ApiUnknown, "任务ID无效");
        // Escaping keeps an id in one path segment, so a/b becomes a%2Fb; it leaves dots as they
        // are, hence the check above.
        return ParseEnvelope(
            await _transport.SendAsync("GET", "tasks/" + Uri.EscapeDataString(taskId), null, ct), TripoJson.ParseTask);
    }

    public async Task<GeneratorResult<BalanceData>> QueryBalanceAsync(CancellationToken ct) =>
        ParseEnvelope(await _transport.SendAsync("GET", "account/balance", null, ct), TripoJson.ParseBalance);

    /// <summary>
    /// A transport need not support uploads: one without IFileUploadTransport gives a failed result
    /// and nothing is sent.
    /// </summary>
    public async Task<GeneratorResult<FileUploadData>> UploadModelAsync(string name, byte[] bytes, CancellationToken ct) =>
        _transport is IFileUploadTransport uploader
            ? ParseEnvelope(await uploader.UploadFileAsync(name, bytes, ct), TripoJson.ParseFileUpload)
            : GeneratorResult<FileUploadData>.Fail(TripoErrors.ApiUnknown, "当前传输不支持文件上传");

    public async Task<GeneratorResult<TaskCreatedData>> CreateTextureAsync(TextureModelRequest request, CancellationToken ct)
    {
        // The pattern also catches a null request, so the next check can read its members.
        if (request is not { HasInputAndPrompt: true })
            throw new ArgumentException("贴图输入或描述为空");
        if (!request.IsStandard)
            throw new ArgumentException("当前仅启用standard贴图参数");
        return await CreateTaskAsync(TripoOperationCatalog.TexturePath, request, ct);
    }

    /// <summary>
    /// Being async, this puts Validate's ArgumentException in the returned task, so it surfaces at
    /// the await.
    /// </summary>
    public async Task<GeneratorResult<TaskCreatedData>> CreateOperationAsync(
        TripoOperation operation, object request, CancellationToken ct) =>
        await CreateTaskAsync(TripoOperationCatalog.Validate(operation, request), request, ct);

    private async Task<GeneratorResult<TaskCreatedData>> CreateTaskAsync(string path, object request, CancellationToken ct) =>
        ParseEnvelope(await _transport.SendAsync("POST", path, TripoJson.Serialize(request), ct), TripoJson.ParseTaskCreated);

    private static GeneratorResult<T> ParseEnvelope<T>(TripoHttpResponse response, Func<string?, TripoEnvelope<T>?> parse)
    {
        // Must come before the network check, since the transport sets NetworkFailed too: read as
        // a network error, an unsent create would look as if it might have reached the service.
        if (response.AddressMissing)
            return GeneratorResult<T>.Fail(TripoErrors.ApiUnknown, TripoErrors.NoAddressMessage);
        if (response.NetworkFailed)
            return GeneratorResult<T>.Fail(TripoErrors.NetworkError, TripoErrors.Message(TripoErrors.NetworkError));
        // TripoErrors.IsUnreadable knows the two fallback failures by their exact messages, and
        // LeavesCreateUnknown relies on it, so both texts must stay those constants.
        return parse(response.Body) switch
        {
            // A busy service may answer with a page of its own and still name its wait.
            null => GeneratorResult<T>.Fail(TripoErrors.ApiUnknown, TripoErrors.UnparsableMessage, response.RetryAfterSec),
            { IsOk: false } envelope => FailFromEnvelope<T>(response, envelope.Code, envelope.Message),
            { Data: { } data } => GeneratorResult<T>.OkResult(data),
            _ => GeneratorResult<T>.Fail(TripoErrors.ApiUnknown, TripoErrors.MissingDataMessage),
        };
    }

    private static GeneratorResult<T> FailFromEnvelope<T>(TripoHttpResponse response, int businessCode, string? message)
    {
        // The service's code is weighed before the HTTP status: a 429 with code 2000 gives
        // ConcurrencyFull, while one with an unlisted code gives RateLimited.
        int code = TripoErrors.Map(response.HttpStatus, businessCode);
        return GeneratorResult<T>.Fail(code, message ?? TripoErrors.Message(code), response.RetryAfterSec);
    }
}
