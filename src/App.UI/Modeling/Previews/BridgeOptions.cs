using Velk.Core.Mesh;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The typed parameters of a bridge, which its preview and its apply button share.</summary>
internal sealed record BridgeOptions(int Segments, int Twist, bool OpenChains, bool ArcLength)
{
    public const string InvalidMessage = "段数和扭转步数须为整数";

    /// <summary>Null when the segments or the twist are not whole numbers.</summary>
    public static BridgeOptions? Read(Element panel) =>
        NumberText.TryParseWhole(panel.Get<TextField>("obj-bridge-segments").Value, out int segments)
        && NumberText.TryParseWhole(panel.Get<TextField>("obj-bridge-twist").Value, out int twist)
            ? new BridgeOptions(
                segments, twist, panel.Get<Toggle>("obj-bridge-open-chains").Value,
                panel.Get<Toggle>("obj-bridge-arc-length").Value)
            : null;

    /// <summary>The edges are sorted, so that the result is the previewed one in whatever order they were picked.</summary>
    public BridgeBordersCommand CreateCommand(Guid target, long[] edges) =>
        new(target, [.. edges.Order()], Segments, Twist, OpenChains, ArcLength);
}
