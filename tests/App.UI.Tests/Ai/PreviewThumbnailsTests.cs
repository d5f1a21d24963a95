/*
 * Attaches the picture of one task again and again and counts the downloads, to show when the
 * thumbnail cache is used. The Downloads stub fails while its Bytes are null and counts each call,
 * and the local Attach makes a fresh image with a placeholder, which is gone once a picture is
 * there.
 */
using Velk.App.Generation.Tripo;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public sealed class PreviewThumbnailsTests
{
    [Fact]
    public void APictureIsFetchedOnceAndAFailureIsTriedAgain()
    {
        using var host = new TestHost();
        var service = new Downloads { Bytes = null };
        Image first = Attach(service), second;
        Assert.Equal((1, true), (service.Calls, first.Find(PreviewThumbnails.PlaceholderName) is not null));

        // The failure was not kept, so the next attach makes call 2; the one after it is served
        // from the cache and leaves the count there.
        service.Bytes = Pictures.Png(AiModels.Green);
        first = Attach(service);
        second = Attach(service);
        Assert.Equal(2, service.Calls);
        Assert.All([first, second], thumb => Assert.Null(thumb.Find(PreviewThumbnails.PlaceholderName)));

        // Only the copy on disk is left, as after a restart.
        PreviewThumbnails.ClearForTest();
        Directory.CreateDirectory(PreviewThumbnails.CacheDir);
        // The cache finds the file by the task id that Attach passes, so the two names must agree.
        File.WriteAllBytes(Path.Combine(PreviewThumbnails.CacheDir, "task-1.png"), service.Bytes);
        Assert.NotNull(Attach(service).Source);
        Assert.Equal(2, service.Calls);

        Image Attach(Downloads downloads)
        {
            var thumb = new Image();
            thumb.Add(new Label("…") { Name = PreviewThumbnails.PlaceholderName });
            PreviewThumbnails.Attach(thumb, "task-1", "https://example.invalid/p.png", downloads);
            host.Step(2);
            return thumb;
        }
    }

    private sealed class Downloads : IModelDownloader
    {
        public byte[]? Bytes { get; set; }
        public int Calls { get; private set; }

        public Task<GeneratorResult<byte[]>> DownloadAsync(string? url, CancellationToken ct)
        {
            Calls++;
            return Task.FromResult(Bytes is null
                ? GeneratorResult<byte[]>.Fail(TripoErrors.NetworkError, "offline")
                : GeneratorResult<byte[]>.OkResult(Bytes));
        }
    }
}
