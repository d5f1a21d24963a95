using Velk.Platform;
using Velk.Platform.Scenes;

namespace Velk.App.Render;

/// <summary>
/// What the frames give to uploading content for show, shared by every upload that runs, so that many images landing at
/// once still cost each frame no more than one share.
/// </summary>
public sealed class FrameUploads
{
    /// <summary>A few milliseconds of copying and sending a frame, even on a GPU that shares main memory.</summary>
    public const long BytesPerFrame = 16 << 20;

    private readonly FrameShare _share = new(BytesPerFrame);

    /// <summary>Waits for a frame with room for <paramref name="bytes"/>.</summary>
    public async ValueTask Take(long bytes, CancellationToken ct)
    {
        while (!_share.TryTake(bytes))
        {
            await Host.Current.Clock.NextFrame();
            ct.ThrowIfCancellationRequested();
        }
    }
}
