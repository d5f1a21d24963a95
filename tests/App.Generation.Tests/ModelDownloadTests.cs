/*
 * Checks how a GLB model gets from an address to bytes in memory and on disk, and what remains
 * after a failure. GlbDownloadService fetches and reports failures as a result with a code and
 * message; ModelByteCache sits on top, sharing running downloads and keeping finished ones.
 * Answers come from the rig's loopback server, or from a handler put into WebAccess where the test
 * needs a body such a server would not easily give. That handler goes in after the rig is built
 * and before the download starts.
 */
using Velk.Platform.Net;

namespace Velk.App.Generation.Tests;

public class ModelDownloadTests
{
    private static readonly GlbDownloadService Downloader = new();
    private static readonly byte[] Model = HandMadeGlb.Build();

    [Fact]
    public void AModelIsFetchedOnceWithoutTheKeyAndFoundAgainOnDisk()
    {
        using var rig = new ServiceRig();
        ByokManager.Save(ServiceRig.Key);
        rig.Answer(new Reply(200, Model));
        string folder = Directory.CreateDirectory(rig.PathOf("modelcache")).FullName;
        // An empty file under the key's name must count as missing. Taken as a hit, it would leave
        // the server without the one request asserted below.
        File.WriteAllBytes(Path.Combine(folder, "t.glb"), []);
        var cache = new ModelByteCache(folder);

        var first = cache.GetAsync("t", rig.Server.Address, Downloader, default);
        // The second call joins the running download by getting the same task, so the model is not
        // fetched twice.
        Assert.Same(first, cache.GetAsync("t", rig.Server.Address, Downloader, default));
        rig.App.Await(first);
        // A new cache has nothing in memory and gets no address, so these bytes can come from the
        // folder alone.
        Assert.Equal(Model, rig.App.Await(new ModelByteCache(folder).GetAsync("t", null, Downloader, default)).Data!);
        // A key is saved at this point, yet the model's host must not receive it.
        Assert.Null(Assert.Single(rig.Server.Requests).Header("Authorization"));

        cache.Clear();
        Assert.Equal(0, cache.MemoryCount);
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// The status picks the code: 403 gives 20002, 429 gives 20006, 503 gives 20005 and 404 falls
    /// to the general 20999. A 200 whose body breaks off counts as a network failure, 20005.
    /// </summary>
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
        // Both counts must return to zero. A failed task left in the cache would be handed to the
        // next caller for "t" instead of a new try.
        Assert.Equal((code, 0, 0), (result.ErrorCode, cache.MemoryCount, cache.InFlightCount));
        Assert.False(Directory.Exists(rig.PathOf("modelcache")));
    }

    /// <summary>
    /// The body itself is four good bytes; the header alone spoils the answer. It must end as an
    /// ordinary 20005 result and not as an exception from parsing.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: many")]
    [InlineData("Content-Length: 4, 5")]
    [InlineData("Content-Length: -4")]
    public void AnAnswerWhoseLengthDoesNotParseIsAFailedDownload(string header)
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(200, "glTF") { DeclareLength = false, Header = header });
        var result = rig.App.Await(Downloader.DownloadAsync(rig.Server.Address, default));
        Assert.Equal((false, 20005, "GLB 下载失败：连接失败或中断"), (result.Ok, result.ErrorCode, result.Message));
    }

    /// <summary>
    /// The body has four bytes, so 40 declares too many and 2 too few. Either mismatch means the
    /// model may be incomplete or wrong, and no data may be passed on as good.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(2)]
    public void ABodyOfAnotherLengthThanDeclaredIsAFailedDownload(int declared)
    {
        using var rig = new ServiceRig();
        WebAccess.Current.UseHandler(new FixedAnswer(declared, "glTF"u8.ToArray()));
        var result = rig.App.Await(Downloader.DownloadAsync("https://models.test/a.glb", default));
        Assert.Equal((false, 20005, "GLB 下载失败：连接失败或中断"), (result.Ok, result.ErrorCode, result.Message));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALargeModelArrivesWholeAndADeclaredOneIsHeldOnce(bool declared)
    {
        using var rig = new ServiceRig();
        byte[] model = [.. Enumerable.Range(0, 16 << 20).Select(i => (byte)(i * 7 >> 3))];
        rig.Answer(new Reply(200, model) { DeclareLength = declared });
        // Counting starts after the model and its reply are built, so these stay out of the
        // figure. The counter covers the whole process, other threads included.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var result = rig.App.Await(Downloader.DownloadAsync(rig.Server.Address, default));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(result.Data.AsSpan().SequenceEqual(model));
        // For the 16 MiB model the limits are 20 MiB with a declared length and 40 MiB without. A
        // second full copy of a declared model would need 32 MiB and fail.
        Assert.True(allocated < model.Length * (declared ? 1.25 : 2.5), $"{allocated / (double)model.Length:0.00} times the model");
        // The file it streamed to is gone once read back, or every model would leave a copy until the next start.
        Assert.Empty(Directory.GetFiles(rig.Host.Folders.Temp));
    }

    /// <summary>An answer that never ends is cut at the cap without being held: it streams to a file that is then deleted.</summary>
    [Fact]
    public void AnEndlessAnswerIsCutWithoutBeingHeld()
    {
        using var rig = new ServiceRig();
        WebAccess.Current.UseHandler(new EndlessAnswer());
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var result = rig.App.Await(Downloader.DownloadAsync("https://models.test/a.glb", default));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal((false, "GLB 下载失败：应答超过大小上限"), (result.Ok, result.Message));
        // The shift binds before the comparison, so the limit is 64 MiB, or 67,108,864 bytes, for
        // all that is allocated during the download.
        Assert.True(allocated < 64 << 20, $"{allocated >> 20} MiB held for an answer cut at {GlbDownloadService.MaxDownloadBytes >> 20} MiB");
        Assert.Empty(Directory.GetFiles(rig.Host.Folders.Temp));
    }

    /// <summary>
    /// A temporary file that cannot be written does not lose a paid model: it is fetched into memory, and a download that
    /// fails then says what to do about the file.
    /// </summary>
    [Fact]
    public void AModelWhoseTemporaryFileCannotBeWrittenIsFetchedIntoMemory()
    {
        using var rig = new ServiceRig();
        string temp = rig.Host.Folders.Temp;
        // An empty file takes the place of the temporary folder, so no file can be created below
        // that path.
        Directory.Delete(temp, recursive: true);
        File.WriteAllBytes(temp, []);
        rig.Answer(new Reply(200, Model));
        Assert.Equal(Model, rig.App.Await(Downloader.DownloadAsync(rig.Server.Address, default)).Data);

        // The same blocked path, now with a download that breaks: the message must name both the
        // lost connection and the path to clear, since the user can act on the second.
        rig.Answer(new Reply(200, "glTF") { CutAfterHalf = Task.CompletedTask });
        var failed = rig.App.Await(Downloader.DownloadAsync(rig.Server.Address, default));
        Assert.Equal(
            (20005, $"GLB 下载失败：连接失败或中断（临时文件无法写入：文件夹“{temp}”中的保存位置已被同名的文件或文件夹占用，请移走或改名该路径上的文件）"),
            (failed.ErrorCode, failed.Message));
        // The folder is put back while the rig is still alive; the using declaration disposes it
        // when the method ends.
        File.Delete(temp);
        Directory.CreateDirectory(temp);
    }

    /// <summary>
    /// A bare path, a file URL, a relative name and plain http each end in 20999, so an address
    /// from outside cannot make the service read a local file.
    /// </summary>
    [Fact]
    public void OnlyHttpsIsFetched()
    {
        using var rig = new ServiceRig();
        string file = rig.PathOf("settings.json");
        foreach (string url in new[] { file, "file://" + file, "a.glb", "http://127.0.0.1/" })
            Assert.Equal(20999, rig.App.Await(Downloader.DownloadAsync(url, default)).ErrorCode);
    }

    /// <summary>
    /// The key becomes part of a file name, so separators, a drive prefix, ".." or a NUL character
    /// could lead out of the folder or break the write. Such models stay usable from memory; the
    /// search covers subfolders too, to find a stray file.
    /// </summary>
    [Fact]
    public void AKeyThatIsNoPlainFileNameStaysInMemory()
    {
        using var rig = new ServiceRig();
        rig.Answer(new Reply(200, Model));
        var cache = new ModelByteCache(rig.PathOf("modelcache"));
        foreach (string key in new[] { "../t", @"..\t", "c:t", "..", "a\0b" })
        {
            Assert.True(rig.App.Await(cache.GetAsync(key, rig.Server.Address, Downloader, default)).Ok);
            Assert.True(cache.HasMemory(key));
        }

        Assert.Empty(Directory.GetFiles(rig.Host.Folders.Persistent, "*.glb", SearchOption.AllDirectories));
    }
}

/// <summary>Answers every request with a body of unknown length that never ends.</summary>
internal sealed class EndlessAnswer : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
        Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StreamContent(new Zeros()) });

    /// <summary>
    /// Not being seekable is what leaves StreamContent without a length to declare, so the download
    /// cannot refuse the answer by its header.
    /// </summary>
    private sealed class Zeros : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills the whole request and returns its count; returning zero would mean the end of the
        /// stream. Asynchronous reads arrive here too, through the base class.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
