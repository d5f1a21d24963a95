using Velk.App.Interaction;
using Velk.App.Render;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI.Tests;

/// <summary>
/// The pie shows at most <see cref="PieActions.MaxSectors"/> items and cuts the rest without a word, so no ring that a
/// workspace builds may offer more than that.
/// </summary>
public class PieRingTests
{
    [Fact]
    public void NoRingOffersMoreThanThePieHolds()
    {
        string[] overfull =
        [
            .. Rings()
            .Where(ring => ring.Items.Count > PieActions.MaxSectors)
            .Select(ring => $"the {ring.Name} ring offers {ring.Items.Count} items, the pie holds {PieActions.MaxSectors}:"
                + $" {string.Join(", ", ring.Items.Skip(PieActions.MaxSectors).Select(item => item.Label))} would not show"),
        ];
        Assert.True(overfull.Length == 0, string.Join('\n', overfull));
    }

    /// <summary>Every ring the modeling workspace and the UV editor open, as offered before the pie's cut.</summary>
    private static IEnumerable<(string Name, IReadOnlyList<MenuItemDef> Items)> Rings()
    {
        using var poly = Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));
        var selection = new SelectionSet();
        foreach (var command in Enum.GetValues<TransformCommandKind>())
        {
            foreach (var level in Enum.GetValues<SubObjectLevel>().Where(level => level != SubObjectLevel.Object))
                yield return ($"{level} ({command})", PieActions.OfferSubObject(level, selection, poly, command));
            yield return ($"model ({command})", PieActions.BuildModel(command));
        }
        yield return ("space", PieActions.BuildSpace());
        yield return ("UV share", UvEditorController.BuildShareItems());
    }
}
