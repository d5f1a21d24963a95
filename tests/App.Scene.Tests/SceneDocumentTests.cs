/*
 * Checks a scene document from outside: the order of its events, how far a duplicate is separate
 * from its source, and the limits on stored animations. The tests build documents from the shared
 * samples and compare events, names or messages with fixed text. Steps within a test build on one
 * another, so their order matters.
 */
using static Velk.App.Scene.Tests.Samples;
using static Velk.Tests.Support.ArchiveSamples;

namespace Velk.App.Scene.Tests;

public class SceneDocumentTests
{
    [Fact]
    public void EventsComeInAFixedOrder()
    {
        var doc = new SceneDocument();
        var events = new List<string>();
        doc.CurrentChanged += obj => events.Add($"current({obj?.Name})");
        doc.ObjectsChanged += obj => events.Add($"changed({obj?.Name})");
        doc.ObjectRemoved += obj => events.Add($"removed({obj.Name})");
        // Clears the shared list before acting, so an expected "" proves that the step raised none
        // of the three events.
        void Expect(string expected, Action act)
        {
            events.Clear();
            act();
            Assert.Equal(expected, string.Join(' ', events));
        }

        Expect("changed()", () => doc.Add("a"));
        var a = doc.Current!;
        Expect("current(模型2) changed(模型2)", () => doc.AddMesh(Strip(2)));
        var b = doc.Current!;
        Expect("changed(b)", () => doc.Rename(b, " b "));
        Expect("", () => Assert.False(doc.Rename(b, "  ")));
        Expect("", () => doc.SetCurrent(b));
        Expect("", () => doc.Restore(a, 1));
        Expect("", () => Assert.Throws<ArgumentException>(() => doc.SetCurrent(new SceneObject())));
        Expect("", () => Assert.Throws<ArgumentException>(() => doc.AddMesh(Strip(1), "twin", null, b.Guid)));
        // Here a is not current, so no current event comes; removing the current b next reports
        // the lost selection before the removal.
        Expect("removed(a) changed()", () => doc.Remove(a));
        Expect("current() removed(b) changed()", () => doc.Remove(b));
        // Index 99 is far past the end of the empty list, yet b is restored and becomes current.
        Expect("current(b) changed(b)", () => doc.Restore(b, 99));
        Assert.Equal(4, doc.TotalTriangleCount);
    }

    [Fact]
    public void DuplicateIsAnIndependentCopyNextToItsSource()
    {
        var doc = EveryRecord();
        var source = doc.Current!;
        doc.Duplicate(source);
        var copy = doc.Duplicate(source);
        // The second copy stands before the first because each goes in directly after the source.
        Assert.Equal("机器人 [机器人副本2] 机器人副本 导入", doc.Names());
        Assert.Equal(source.LocalToWorldMatrix, copy.LocalToWorldMatrix);
        Assert.Equal((source.Primitive, source.Subdiv!.Settings), (copy.Primitive, copy.Subdiv!.Settings));
        Assert.Equal(source.Seams.Snapshot(), copy.Seams.Snapshot());
        // The texture bytes are one shared array, so nothing may write into them in place.
        Assert.Same(source.Paint!.StrokeTexture!.Bytes, copy.Paint!.StrokeTexture!.Bytes);

        copy.ClearPaint();
        copy.Seams.Clear();
        copy.Poly!.RemoveFaces([0]);
        Assert.Equal((true, true, 3), (source.HasPaint, source.HasSeams, source.Poly!.FaceCount));
    }

    [Fact]
    public void AnimationsAreUniqueAndLimited()
    {
        var doc = new SceneDocument();
        for (int id = 1; id <= 32; id++)
            doc.AddAnimation(Animation(id));
        // The document is full and the ID differs only in case, so the duplicate check must ignore
        // case and run before the budget check.
        var twin = Animation(10);
        twin.Id = twin.Id!.ToUpperInvariant();
        Assert.Equal("动画ID重复", Assert.Throws<ArgumentException>(() => doc.AddAnimation(twin)).Message);
        Assert.Equal("工程动画资产预算已满", Assert.Throws<ArgumentException>(() => doc.AddAnimation(Animation(33))).Message);
        doc.RemoveAnimation(twin.Id);
        Assert.Equal(31, doc.Animations.Count);
    }
}
