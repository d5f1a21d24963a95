using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Velk.Platform.Gltf;

/// <summary>
/// The objects, lists and other values of a GLB's first JSON value, which is all the parser reads, counted in one pass over
/// it: each under the top-level list it lies in, or under extras wherever those stand; and the bytes they are written in.
/// </summary>
internal sealed class GlbJsonCount
{
    // Deeper than any glTF document goes.
    private const int MaxDepth = 64;

    // The parser makes an object of about a kilobyte, in about two microseconds, for each object or list of the JSON, and
    // keeps each number or text in a few dozen bytes. A real model needs few of either for what it is written in: the JSON
    // of our own exports, other tools' scenes and small models takes 22 to 48 bytes, spaces aside, for each object or list
    // and 15 to 20 for each value, and the whole file about 90 bytes for each object. So beyond an allowance for small
    // files, a file may have one object for every 16 bytes of its JSON and every 48 of its JSON and data together, and one
    // value for every 4 and every 8. Its parse then costs a few times what a real file of its size does at most; a list of
    // empty objects (3 bytes each) or of bare numbers (2 bytes) is refused before the parser sees it, and neither spaces
    // nor bytes in a chunk of data raise what the JSON may hold by themselves.
    private const long BaseObjects = 100_000;
    private const int JsonBytesPerObject = 16;
    private const int FileBytesPerObject = 48;
    private const long BaseValues = 1_000_000;
    private const int JsonBytesPerValue = 4;
    private const int FileBytesPerValue = 8;
    private const double Megabyte = 1 << 20;
    private const string OtherList = "其它声明";

    private static readonly Dictionary<string, string> ListNames = new()
    {
        ["accessors"] = "访问器", ["animations"] = "动画", ["buffers"] = "缓冲区", ["bufferViews"] = "缓冲视图",
        ["cameras"] = "相机", ["images"] = "图像", ["materials"] = "材质", ["meshes"] = "网格", ["nodes"] = "节点",
        ["samplers"] = "采样器", ["scenes"] = "场景", ["skins"] = "蒙皮", ["textures"] = "贴图", ["extensions"] = "扩展",
        ["extras"] = "附加数据",
    };

    private readonly Dictionary<string, (long Objects, long Values)> _byList = [];
    private long _objects, _values;

    /// <summary>The bytes of the first value, spaces included.</summary>
    public int Length { get; private set; }

    /// <summary>The bytes that the first value's tokens are written in, without the spaces between them.</summary>
    public long WrittenBytes { get; private set; }

    /// <summary>
    /// Null when the JSON does not read up to the end of its first value, with where and why in the user's words. Its texts
    /// are not all decoded here (see <see cref="NotText"/>).
    /// </summary>
    public static GlbJsonCount? Of(ReadOnlySpan<byte> json, out string? unreadable)
    {
        unreadable = null;
        var count = new GlbJsonCount();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            count.Read(ref reader);
            return count;
        }
        catch (JsonException e)
        {
            unreadable = GlbContainer.Damaged(reader.CurrentDepth >= MaxDepth - 1
                ? $"GLB 的 JSON 声明嵌套超过 {MaxDepth} 层（第 {Line(e)} 行）"
                : $"GLB 的 JSON 声明在第 {Line(e)} 行第 {(e.BytePositionInLine ?? 0) + 1} 个字节处有语法错误");
            return null;
        }
        catch (InvalidOperationException) when (!Utf8.IsValid(json))
        {
            // A name that does not transcode.
            unreadable = NotUtf8(json);
            return null;
        }
    }

    /// <summary>
    /// Where the first value's texts are no UTF-8, in the user's words, which the parser would fail on; null when they are.
    /// Asked after <see cref="Refusal"/>, as it reads every byte.
    /// </summary>
    public string? NotText(ReadOnlySpan<byte> json) => Utf8.IsValid(json[..Length]) ? null : NotUtf8(json);

    // The parser reads every text as UTF-8.
    private static string NotUtf8(ReadOnlySpan<byte> json)
    {
        int at = 0;
        while (Rune.DecodeFromUtf8(json[at..], out _, out int length) == OperationStatus.Done)
            at += length;
        return GlbContainer.Damaged($"GLB 的 JSON 声明在第 {at + 1:N0} 个字节处不是有效的 UTF-8 文字");
    }

    private static long Line(JsonException e) => (e.LineNumber ?? 0) + 1;

    /// <summary>
    /// Too many objects or values for what the JSON is written in and the data it comes with, in words; null when within.
    /// </summary>
    /// <param name="dataBytes">The file's bytes beside its JSON chunk.</param>
    public string? Refusal(long dataBytes)
    {
        long file = WrittenBytes + dataBytes;
        long objects = BaseObjects + Math.Min(WrittenBytes / JsonBytesPerObject, file / FileBytesPerObject);
        long values = BaseValues + Math.Min(WrittenBytes / JsonBytesPerValue, file / FileBytesPerValue);
        string sizes = string.Create(
            CultureInfo.InvariantCulture, $"JSON {WrittenBytes / Megabyte:0.#} MB、数据 {dataBytes / Megabyte:0.#} MB");
        if (_objects > objects)
        {
            (string list, long most) = Largest(entry => entry.Objects);
            return $"文件声明的对象过多：{Named(list)}有 {most} 个，对象和列表共 {_objects} 个，超过 {sizes} 的文件可有的 {objects} 个；请删去多余的{Plain(list)}后重新导出，或把模型拆成几个文件";
        }

        if (_values > values)
        {
            (string list, long most) = Largest(entry => entry.Values);
            return $"文件声明的数值过多：{Named(list)}中有 {most} 个，数值和文字共 {_values} 个，超过 {sizes} 的文件可有的 {values} 个；请删去多余的{Plain(list)}后重新导出，或把模型拆成几个文件";
        }

        return null;
    }

    private static string Named(string list) => ListNames.TryGetValue(list, out string? name) ? $"{name}（{list}）" : OtherList;

    private static string Plain(string list) => ListNames.GetValueOrDefault(list, OtherList);

    private (string List, long Count) Largest(Func<(long Objects, long Values), long> count) =>
        _byList.Select(entry => (entry.Key, count(entry.Value))).MaxBy(entry => entry.Item2);

    private void Read(ref Utf8JsonReader reader)
    {
        string list = "";
        int extras = -1;
        while (reader.Read())
        {
            WrittenBytes += WrittenLength(ref reader);
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    if (extras >= 0 && reader.CurrentDepth <= extras)
                        extras = -1;
                    if (reader.CurrentDepth == 1)
                        list = ListNames.ContainsKey(reader.GetString()!) ? reader.GetString()! : OtherList;
                    if (extras < 0 && reader.ValueTextEquals("extras"u8))
                        extras = reader.CurrentDepth;
                    continue;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    if (extras >= 0 && reader.CurrentDepth < extras)
                        extras = -1;
                    break;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    Add(extras >= 0 ? "extras" : list, objects: 1, values: 0);
                    continue;
                default:
                    Add(extras >= 0 ? "extras" : list, objects: 0, values: 1);
                    break;
            }

            if (reader.CurrentDepth == 0)
                break;
        }

        Length = (int)reader.BytesConsumed;
    }

    // A token with the comma or colon that may follow it; a text or name with its quotes.
    private static int WrittenLength(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject or JsonTokenType.StartArray => 1,
        JsonTokenType.EndObject or JsonTokenType.EndArray => 2,
        JsonTokenType.String or JsonTokenType.PropertyName => (reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length) + 3,
        _ => (reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length) + 1,
    };

    private void Add(string list, long objects, long values)
    {
        (long o, long v) = _byList.GetValueOrDefault(list);
        _byList[list] = (o + objects, v + values);
        (_objects, _values) = (_objects + objects, _values + values);
    }
}
