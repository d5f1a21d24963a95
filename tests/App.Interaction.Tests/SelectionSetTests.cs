/*
 * Checks the selection container apart from any viewport, and the two helpers that turn a
 * selection into vertices to move or faces to delete. Every test starts with faces 1 and 2
 * selected, because xUnit creates a new instance, and so runs the constructor, for each case. The
 * shared event list records level and selection changes in the order they are raised.
 */
using Velk.Core.Mesh;
using static Velk.Core.Mesh.SubObjectLevel;

namespace Velk.App.Interaction.Tests;

public class SelectionSetTests
{
    private readonly SelectionSet _set = new();
    private readonly List<string> _events = [];

    public SelectionSetTests()
    {
        // The starting selection is made before the handlers are attached, so the event list holds
        // only what the test itself causes.
        _set.ApplyMany(Face, [1, 2], SelectionMode.Replace);
        _set.OnLevelChanged += level => _events.Add(level.ToString());
        _set.OnSelectionChanged += () => _events.Add("changed");
    }

    [Theory]
    [InlineData(SelectionMode.Replace, new long[] { 2, 3, 4 })]
    [InlineData(SelectionMode.Add, new long[] { 1, 2, 3, 4 })]
    [InlineData(SelectionMode.Subtract, new long[] { 1 })]
    [InlineData(SelectionMode.Toggle, new long[] { 1, 3 })]
    public void ModesCombineIdsInOrder(SelectionMode mode, long[] expected)
    {
        // The repeated 4 matters for Toggle: it goes in and out again, 2 is removed and 3 added,
        // which leaves 1 and 3. The whole batch raises a single event.
        _set.ApplyMany(Face, [2, 3, 4, 4], mode);
        Assert.Equal(expected, _set.GetSelected(Face).Order());
        Assert.Equal(["changed"], _events);
    }

    [Fact]
    public void AHitOnAnotherLevelIsSelectedEvenWhenSubtracting()
    {
        var version = _set.Version;
        _set.ApplyPick(new PickResult { IsValid = true, HitLevel = Vertex, Index = 7 }, SelectionMode.Subtract);
        Assert.Equal([7], _set.GetSelected(Vertex));
        Assert.Empty(_set.GetSelected(Face));
        Assert.Equal(["Vertex", "changed"], _events);
        // The switch of level and the change of ids each raise the version.
        Assert.Equal(version + 2, _set.Version);
    }

    [Fact]
    public void OnlyAReplacingMissDeselects()
    {
        _set.ApplyPick(default, SelectionMode.Add);
        // Setting the level that is already active must neither clear the ids nor raise an event.
        _set.SetLevel(Face);
        Assert.Equal((2, 0), (_set.Count, _events.Count));
        _set.ApplyPick(default, SelectionMode.Replace);
        Assert.Equal((0, 1), (_set.Count, _events.Count));
    }

    [Fact]
    public void InvertDropsIdsOutOfRangeAndObjectLevelHoldsNothing()
    {
        // With two faces the valid ids are 0 and 1: 0 becomes selected, 1 is deselected, and 2 is
        // dropped as out of range.
        _set.Invert(2);
        Assert.Equal([0], _set.GetSelected(Face));

        _set.SetLevel(SubObjectLevel.Object);
        _set.ApplyPick(new PickResult { IsValid = true, HitLevel = Face }, SelectionMode.Add);
        _set.SelectAll(4);
        Assert.Equal((SubObjectLevel.Object, 0), (_set.ActiveLevel, _set.Count));
    }

    [Fact]
    public void SelectionsMapToMovedVerticesAndDeletedFacesWithoutStaleIds()
    {
        (SubObjectLevel Level, long[] Ids, int[] Vertices, int[] Faces)[] cases =
        [
            (Vertex, [0, 8], [0], [0, 2, 4]),
            (Edge, [EdgeKey.Pack(0, 1)], [0, 1], [0, 4]),
            (Face, [4, 0, 6], [0, 1, 2, 3, 4, 5], [0, 4]),
            (Element, [0, 3], [0, 1, 2, 3, 4, 5, 6, 7], [0, 1, 2, 3, 4, 5]),
            (SubObjectLevel.Object, [0], [], []),
        ];
        // Ids 8, 6 and 3 name no vertex, face or element of the cube and must vanish. Vertex 0
        // yields faces 0, 2 and 4, the ones whose loops contain it; both results come back
        // ascending.
        foreach (var (level, ids, vertices, faces) in cases)
        {
            _set.ApplyMany(level, ids, SelectionMode.Replace);
            Assert.Equal(vertices, SelectionVertexCollector.Collect(Shapes.Cube(), _set));
            Assert.Equal(faces, DeleteTargetResolver.ResolveFaces(Shapes.Cube(), _set));
        }
    }
}
