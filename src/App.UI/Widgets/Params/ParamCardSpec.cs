/*
 * Holds a parameter card's title and its fields, checked on construction so that there is at least
 * one field and none is null.
 */
namespace Velk.App.UI;

public sealed class ParamCardSpec
{
    public ParamCardSpec(string? title, params IReadOnlyList<ParamFieldSpec> fields)
    {
        if (fields is not { Count: > 0 })
            throw new ArgumentException("参数卡至少需要 1 个字段", nameof(fields));
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i] is null)
                throw new ArgumentException($"字段[{i}] 为 null", nameof(fields));
        }
        Title = string.IsNullOrEmpty(title) ? "参数" : title;
        // The list is kept, not copied, so the checks above hold only while the caller leaves it
        // unchanged.
        Fields = fields;
    }

    public string Title { get; }
    public IReadOnlyList<ParamFieldSpec> Fields { get; }
    public int FieldCount => Fields.Count;
}
