using System.Text.Json;
using static Velk.App.Generation.Tripo.UnsettledTasks;

namespace Velk.App.Generation.Tripo;

/// <summary>
/// The record file as a JSON list taken element by element, in one pass: an element that cannot be read is kept as it
/// stands, and a file cut short still gives the elements before the cut.
/// </summary>
internal static class RecordText
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    public static Found Parse(byte[] bytes, ReadEntry read)
    {
        ReadOnlyMemory<byte> text = bytes.AsMemory(bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0);
        var entries = new List<Stored>();
        var reader = new Utf8JsonReader(text.Span);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                return new Found(entries, "not a list of tasks");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                ReadOnlyMemory<byte> raw = text[start..(int)reader.BytesConsumed];
                entries.Add(new Stored(raw, read(raw.Span)));
            }

            if (reader.TokenType != JsonTokenType.EndArray)
                return new Found(entries, "cut short");
            return new Found(entries, reader.Read() ? "text after the list" : null);
        }
        catch (JsonException e)
        {
            return new Found(entries, e.Message);
        }
    }

    public static byte[] Join(IEnumerable<ReadOnlyMemory<byte>> elements)
    {
        using var buffer = new MemoryStream();
        buffer.WriteByte((byte)'[');
        bool first = true;
        foreach (ReadOnlyMemory<byte> element in elements)
        {
            if (!first)
                buffer.WriteByte((byte)',');
            buffer.Write(element.Span);
            first = false;
        }

        buffer.WriteByte((byte)']');
        return buffer.ToArray();
    }

    /// <summary>One element's entry; null when it cannot be read.</summary>
    public delegate Entry? ReadEntry(ReadOnlySpan<byte> raw);
}
