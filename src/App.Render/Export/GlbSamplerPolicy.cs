/*
 * Patches the filter numbers inside a GLB's JSON chunk on disk. Apply checks the container and
 * loads the chunk, FindSamplers locates the array, RewriteArray swaps the values up to its closing
 * bracket, and the chunk is written back at the same offset. The scan works on raw bytes, and
 * ReadKey steps over whole strings, so brackets inside names do not count. Old and new numbers all
 * have four digits, which keeps every length and offset valid. Unexpected content throws before
 * anything is written.
 */
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>Turns the placeholder filters of a freshly written GLB into linear, mipmapped ones, without moving a byte.</summary>
public static class GlbSamplerPolicy
{
    private static ReadOnlySpan<byte> Spaces => " \t\n\r"u8;
    private static ReadOnlySpan<byte> Nearest => "9728"u8;
    private static ReadOnlySpan<byte> Linear => "9729"u8;
    private static ReadOnlySpan<byte> LinearMipmapLinear => "9987"u8;

    /// <exception cref="InvalidDataException">The file is not what the exporter writes.</exception>
    public static void Apply(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        Span<byte> header = stackalloc byte[GlbContainer.JsonOffset];
        // A file shorter than the header yields a shorter span here instead of an end-of-stream
        // exception.
        header = header[..file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false)];
        if (!GlbContainer.HasHeader(header))
            throw new InvalidDataException("无效 GLB 文件头");
        // The JSON is rewritten in place, so it must come first, as the exporter writes it.
        file.Position = 0;
        if (GlbContainer.DeclaredLength(header) != file.Length
            || GlbContainer.FindJson(file) is not { } chunk || chunk.Start.Value != GlbContainer.JsonOffset)
            throw new InvalidDataException("无效 GLB JSON 分块");

        var json = new byte[chunk.End.Value - chunk.Start.Value];
        file.Position = GlbContainer.JsonOffset;
        file.ReadExactly(json);
        if (FindSamplers(json) is not { } start)
            return;
        RewriteArray(json, start);
        // Reading left the position at the chunk's end, so without this the write would run over
        // what follows.
        file.Position = GlbContainer.JsonOffset;
        file.Write(json);
    }

    /// <summary>The index just inside the samplers array.</summary>
    private static int? FindSamplers(ReadOnlySpan<byte> json)
    {
        // Takes the first such key at any depth. In {"samplers":[{ the bracket is at 12, so the
        // result is 13.
        for (int i = 0; i < json.Length; i++)
        {
            if (json[i] == '"' && ReadKey(json, ref i, out int value).SequenceEqual("samplers"u8))
                return json[value..].StartsWith((byte)'[') ? value + 1 : throw new InvalidDataException("无效 sampler 数组");
        }

        return null;
    }

    private static void RewriteArray(Span<byte> json, int start)
    {
        // Depth starts at 1 because the opening bracket is already behind; a nested array raises
        // it to 2 and back.
        for (int i = start, depth = 1; i < json.Length; i++)
        {
            if (json[i] == '"')
            {
                ReadOnlySpan<byte> key = ReadKey(json, ref i, out int value);
                if (key.SequenceEqual("magFilter"u8))
                    ReplacePlaceholder(json[value..], Linear);
                else if (key.SequenceEqual("minFilter"u8))
                    ReplacePlaceholder(json[value..], LinearMipmapLinear);
            }
            else if (json[i] == '[')
            {
                depth++;
            }
            else if (json[i] == ']' && --depth == 0)
            {
                return;
            }
        }

        throw new InvalidDataException("sampler 数组未闭合");
    }

    private static void ReplacePlaceholder(Span<byte> value, ReadOnlySpan<byte> filter)
    {
        // The byte after the digits must end the number, so 97281 is refused, and so is a filter
        // that was already converted.
        if (!value.StartsWith(Nearest) || value.Length == Nearest.Length || !" \t\n\r,}"u8.Contains(value[Nearest.Length]))
            throw new InvalidDataException("sampler 占位过滤器不符合导出协议");
        filter.CopyTo(value);
    }

    /// <summary>
    /// Moves from a string's opening quote to its closing one. Gives the string if a colon follows it, else nothing.
    /// </summary>
    private static ReadOnlySpan<byte> ReadKey(ReadOnlySpan<byte> json, scoped ref int index, out int valueStart)
    {
        // For "magFilter": 9728 with the opening quote at 0, index ends at 10 and valueStart is
        // 13. The caller's loop then continues after the closing quote.
        int start = index + 1;
        index = StringEnd(json, start);
        int next = SkipSpace(json, index + 1);
        bool isKey = json[next..].StartsWith((byte)':');
        valueStart = isKey ? SkipSpace(json, next + 1) : next;
        return isKey ? json[start..index] : [];
    }

    private static int StringEnd(ReadOnlySpan<byte> json, int start)
    {
        // A backslash skips the byte after it, so an escaped quote does not end the string.
        for (int i = start; i < json.Length; i += json[i] == '\\' ? 2 : 1)
        {
            if (json[i] == '"')
                return i;
        }

        throw new InvalidDataException("GLB JSON 字符串未闭合");
    }

    /// <summary>
    /// With 20 bytes, index 11 and one space there, 8 bytes remain after trimming, giving 12. Only
    /// spaces left gives the length.
    /// </summary>
    private static int SkipSpace(ReadOnlySpan<byte> json, int index) => json.Length - json[index..].TrimStart(Spaces).Length;
}
