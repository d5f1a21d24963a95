namespace Velk.Core.Mesh.Tests;

public class EdgeIndexTests
{
    // Edges (2j, b - 5j) have one sum 5·min + 2·max, the hash that a plain linear bucket would use.
    [Fact]
    public void EdgesCraftedToShareABucketAreStillFoundAtOnce()
    {
        const int Count = 20_000, B = 6 * Count;
        var index = new EdgeIndex();
        for (int j = 0; j < Count; j++)
            Assert.Equal(j, index.GetOrAdd(EdgeKey.Pack(2 * j, B - 5 * j)));
        for (int j = 0; j < Count; j++)
            Assert.Equal(j, index.IndexOf(EdgeKey.Pack(B - 5 * j, 2 * j)));

        Assert.Equal(-1, index.IndexOf(EdgeKey.Pack(1, B)));
        Assert.InRange(index.Probes, 0, 4L * Count);
    }
}
