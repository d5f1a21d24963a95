using System.Collections.Concurrent;

namespace Velk.Platform.UI;

internal static class ElementTypes
{
    private static readonly ConcurrentDictionary<Type, string[]> Names = new();

    /// <summary>The names that type selectors know a class by: its own, then its base classes'.</summary>
    public static string[] NamesOf(Type type) => Names.GetOrAdd(type, static type =>
        type == typeof(Element) ? [nameof(Element)] : [.. NamesOf(type.BaseType!).Prepend(type.Name.Split('`')[0]).Distinct()]);
}
