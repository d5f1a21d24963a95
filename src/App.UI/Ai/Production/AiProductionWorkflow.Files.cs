using Velk.Core.Mesh.IO;
using Velk.Platform.Imaging;

namespace Velk.App.UI;

public static partial class AiProductionWorkflow
{
    private static readonly AiTaskStore<AiProductionRecord> Store =
        new("ai-production", "task.json", "task.json.tmp", byteOrderMark: false);

    public static string Root => Store.Root;

    public static string Folder(AiProductionRecord record) => Store.Folder(record);

    public static void Save(AiProductionRecord record) => Store.Save(record);

    /// <inheritdoc cref="AiTaskStore{T}.Keep"/>
    internal static Exception? Keep(AiProductionRecord record) => Store.Keep(record);

    public static List<AiProductionRecord> Load() => Store.Load(record => Enum.IsDefined(record.Operation));

    /// <exception cref="IOException">The file is empty, too large or being written to.</exception>
    public static byte[] ReadFile(string path, int maxBytes) =>
        BoundedFile.Read(path, maxBytes, "文件读取不完整", "读取期间文件已改变") ?? throw new IOException("文件为空或超过大小上限");

    /// <summary>
    /// The record's result, checked against its hash, and a GLB also for being whole: an older build kept damaged ones,
    /// which a refresh fetches again.
    /// </summary>
    public static byte[] OutputBytes(AiProductionRecord record)
    {
        byte[] bytes = Read(record, OutputPath(record), AiTaskFiles.MaxModelBytes);
        if (!A3dTextureFormat.HashMatches(record.OutputHash, bytes))
            throw new IOException("候选文件校验不符，请刷新重新获取");
        return AiTaskFiles.IsDamagedModel(bytes, $"the result of {record.Id}") ? throw new DamagedResultException() : bytes;
    }

    /// <summary>Re-encodes a PNG or JPEG as a plain PNG that the service and the project both take. Safe on any thread.</summary>
    public static byte[] ImagePng(byte[]? bytes)
    {
        if (bytes is not { Length: <= AiTaskFiles.MaxImageBytes } || !ImageCodec.TryReadSize(bytes, out int width, out int height)
            || !ArchiveReferenceImage.IsSmallEnough(width, height))
            throw new NotSupportedException("请选择不超过4096像素、4194304总像素、16MiB的PNG或JPEG");
        byte[] png = ImageCodec.EncodePng(DecodePicture(bytes));
        return png.Length <= AiTaskFiles.MaxImageBytes ? png : throw new IOException("图片转换后超过16MiB");
    }

    /// <exception cref="IOException">The bytes are no picture that can be decoded.</exception>
    internal static PixelImage DecodePicture(byte[] bytes) => ImageCodec.Decode(bytes) ?? throw new IOException(ImageCodec.Refusal(bytes, "图片解码失败"));

    internal static byte[] ReadImagePng(string path) => ImagePng(ReadFile(path, AiTaskFiles.MaxImageBytes));

    internal static string PathOf(AiProductionRecord record, string file) => Path.Combine(Folder(record), file);

    internal static string OutputPath(AiProductionRecord record) =>
        record.HasOutput && record.OutputFile.AsSpan().IndexOfAny('/', '\\', ':') < 0
            ? PathOf(record, record.OutputFile)
            : throw new IOException("候选输出文件无效");

    /// <summary>Writes an input of the record before its upload.</summary>
    /// <param name="picked">The input is a picture the user picked.</param>
    /// <exception cref="InputNotWrittenException">The folder cannot take it; nothing has been sent.</exception>
    private static void WriteInput(AiProductionRecord record, string file, byte[] bytes, bool picked) =>
        InputNotWrittenException.Write(PathOf(record, file), bytes, picked);

    /// <summary>A file of the record's folder, or the one held in memory in its place.</summary>
    internal static byte[] Read(AiProductionRecord record, string path, int maxBytes) =>
        ((IAiTask)record).Unwritten.Read(path, maxBytes);

    internal static bool Has(AiProductionRecord record, string? path) =>
        path is not null && ((IAiTask)record).Unwritten.Exists(path);

    /// <summary>Writes a file of the task's result, or holds it in memory when the folder cannot take it.</summary>
    private static void KeepFile(AiProductionRecord record, string path, byte[] bytes) =>
        ((IAiTask)record).Unwritten.Write(path, bytes, $"{record.Operation} {record.Id}");
}
