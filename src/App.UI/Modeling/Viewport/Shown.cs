namespace Velk.App.UI;

/// <summary>Numbers as the workspace's toasts write them. A tiny negative value reads "0", not "-0".</summary>
internal static class Shown
{
    public static string Tenths(float value) => value.ToString("0.#;-0.#;0");

    public static string Thousandths(float value) => value.ToString("0.###;-0.###;0");

    /// <summary>The percentage by which a factor grows or shrinks something.</summary>
    public static string Change(float factor) => Tenths((factor - 1) * 100);
}
