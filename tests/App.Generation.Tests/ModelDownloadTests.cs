namespace Velk.App.Generation.Tests;

public class ModelDownloadTests
{
    private static readonly GlbDownloadService Downloader = new();

    [Fact]
    public void AModelIsFetchedOnceWithoutTheKeyAndFoundAgainOnDisk()
    {
        using var rig = new ServiceRig();
        ByokManager.Save(ServiceRig.Key);
        rig.Answer(new Reply(200, "glTF"));
        string folder = Directory.CreateDirectory(rig.PathOf("modelcache")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "t.glb"), []);
        var cache = new ModelByteCache(folder);

        var first = cache.GetAsync("t", rig.Server.Address, Downloader, default);
        Assert.Same(first, cache.GetAsync("t", rig.Server.Address, Downloader, default));
        rig.App.Await(first);
        Assert.Equal("glTF"u8, rig.App.Await(new ModelByteCache(folder).GetAsync("t", null, Downloader, default)).Data!);
        Assert.Null(Assert.Single(rig.Server.Requests).Header("Authorization"));

        cache.Clear();
        Assert.Equal(0, cache.MemoryCount);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(404, false, 20999)]
    [InlineData(403, false, 20002)]
    [InlineData(429, false, 20006)]
    [InlineData(503, false, 20005)]
    [InlineData(200, true, 20005)]
    public void AFailedDownloadStoresNothing(int status, bool cut, int code)
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(status, "glTF") { CutAfterHalf = cut ? Task.CompletedTask : null });
        var cache = new ModelByteCache(rig.PathOf("modelcache"));
        var result = rig.App.Await(cache.GetAsync("t", rig.Server.Address, Downloader, default));
        Assert.StartsWith("GLB 下载失败：", result.Message);
        Assert.Equal((code, 0, 0), (result.ErrorCode, cache.MemoryCount, cache.InFlightCount));
        Assert.False(Directory.Exists(rig.PathOf("modelcache")));
    }

    [Fact]
    public void OnlyHttpsIsFetched()
    {
        using var rig = new ServiceRig();
        string file = rig.PathOf("settings.json");
        foreach (string url in new[] { file, "file://" + file, "a.glb", "http://127.0.0.1/" })
            Assert.Equal(20999, rig.App.Await(Downloader.DownloadAsync(url, default)).ErrorCode);
    }

    [Fact]
    public void AKeyThatIsNoPlainFileNameStaysInMemory()
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(200, "glTF"));
        var cache = new ModelByteCache(rig.PathOf("modelcache"));
        foreach (string key in new[] { "../t", @"..\t", "c:t", "..", "a\0b" })
        {
            Assert.True(rig.App.Await(cache.GetAsync(key, rig.Server.Address, Downloader, default)).Ok);
            Assert.True(cache.HasMemory(key));
        }

        Assert.Empty(Directory.GetFiles(rig.Host.Folders.Persistent, "*.glb", SearchOption.AllDirectories));
    }
}
