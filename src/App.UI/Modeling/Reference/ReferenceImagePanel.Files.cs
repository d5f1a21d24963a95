using System.Buffers.Binary;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;
using Velk.Platform.Services;

namespace Velk.App.UI;

public sealed partial class ReferenceImagePanel
{
    private const byte JpegMarkerStart = 0xFF;
    private const byte JpegStartOfImage = 0xD8;
    private const byte JpegEndOfImage = 0xD9;
    private const byte JpegStartOfScan = 0xDA;
    private const int JpegMinFrameLength = 8;

    /// <summary>A temporary copy of the picture the user chose, which the caller deletes; null when nothing was chosen.</summary>
    /// <exception cref="InvalidOperationException">Another pick is running.</exception>
    /// <exception cref="IOException">The dialog or the copy failed, or the file is of another type.</exception>
    public static async Task<string?> PickImage()
    {
        var picker = Host.Current.Shared<ImagePicker>();
        if (picker.IsPicking)
            throw new InvalidOperationException("已有文件选择正在进行");
        var pick = await picker.Pick("选择参考图");
        return pick.Failure switch
        {
            ImagePickFailure.None => pick.Path,
            ImagePickFailure.NoDialog => throw new IOException("无法打开系统图片选择器"),
            ImagePickFailure.WrongType => throw new IOException("请选择 PNG 或 JPG"),
            _ when pick.Advice is { } advice => throw new IOException($"所选图片无法复制到临时文件夹，未作改动：{advice}"),
            _ => throw new IOException("系统图片选择或复制失败"),
        };
    }

    /// <exception cref="ArgumentException">The file is empty or above the size limit.</exception>
    /// <exception cref="IOException">It changed while it was read.</exception>
    public static byte[] ReadBounded(string path) =>
        BoundedFile.Read(path, ArchiveReferenceImage.MaxBytes, "图片读取不完整", "图片在读取时改变，请重试")
        ?? throw new ArgumentException("图片须小于等于16MB");

    /// <summary>The pixel size in a PNG or JPEG header. Nothing is decoded.</summary>
    public static bool TryImageSize(byte[]? bytes, out int width, out int height)
    {
        if (A3dTextureFormat.TryReadPngSize(bytes, out width, out height))
            return true;
        (width, height) = (0, 0);
        var frame = FindJpegFrame(bytes);
        if (frame.Length < JpegMinFrameLength)
            return false;
        (width, height) = (BinaryPrimitives.ReadUInt16BigEndian(frame[5..]), BinaryPrimitives.ReadUInt16BigEndian(frame[3..]));
        return true;
    }

    /// <summary>Checks a reference image that came from a project file. Null passes.</summary>
    /// <exception cref="InvalidDataException">The record is invalid or its picture does not decode.</exception>
    public static void ValidateArchiveImage(ArchiveReferenceImage? image)
    {
        if (image is null)
            return;
        try
        {
            image.Validate(requireBytes: true);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException("工程参考图无效", e);
        }
        if (DecodeExactly(image.Image.Bytes, image.Image.Width, image.Image.Height) is null)
            throw new InvalidDataException(ImageCodec.Refusal(image.Image.Bytes, "工程参考图无法解码，已保持原场景"));
    }

    private static PixelImage? DecodeExactly(byte[]? bytes, int width, int height) =>
        ImageCodec.Decode(bytes, ArchiveReferenceImage.MaxDimension) is { } image
        && (image.Width, image.Height) == (width, height) ? image : null;

    /// <summary>The baseline, extended or progressive frame segment from its length field on; empty when there is none.</summary>
    private static ReadOnlySpan<byte> FindJpegFrame(ReadOnlySpan<byte> bytes)
    {
        if (bytes is not [JpegMarkerStart, JpegStartOfImage, .. var rest])
            return [];
        while (rest is [JpegMarkerStart, ..] && rest.TrimStart(JpegMarkerStart) is [var marker, .. var segment])
        {
            rest = segment;
            bool hasNoLength = marker is 0x01 or (>= 0xD0 and <= 0xD7);
            if (hasNoLength)
                continue;
            if (marker is JpegEndOfImage or JpegStartOfScan
                || !BinaryPrimitives.TryReadUInt16BigEndian(segment, out ushort length) || length < 2 || length > segment.Length)
                break;
            if (marker is 0xC0 or 0xC1 or 0xC2)
                return segment[..length];
            rest = segment[length..];
        }
        return [];
    }
}
