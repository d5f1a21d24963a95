using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Waits, with frames going on, for the PNGs that an import makes aside and that a save, an export or a budget needs, and
/// says each frame how far they have come.
/// </summary>
internal static class PngWait
{
    private const string Stage = "压缩贴图";

    /// <summary>Completes once every PNG of the objects' paint is made; throws the failure of one that could not be.</summary>
    /// <param name="say">Given the progress each frame, such as "正在保存：压缩贴图 1/2".</param>
    public static async Task Made(IEnumerable<SceneObject> objects, ImportProgress progress, Action<string> say)
    {
        // An import that lands during the wait adds PNGs of its own, which the caller would read next.
        for (IReadOnlyList<ArchiveTexture> pending = SceneDocument.PngsBeingMade(objects); pending.Count > 0;
             pending = SceneDocument.PngsBeingMade(objects))
            await Made(pending, progress, say);
    }

    private static async Task Made(IReadOnlyList<ArchiveTexture> pending, ImportProgress progress, Action<string> say)
    {
        progress.Begin(Stage, pending.Count);
        foreach (ArchiveTexture png in pending)
            _ = png.Making.ContinueWith(_ => progress.Step(), TaskScheduler.Default);
        Task all = Task.WhenAll(pending.Select(png => png.Making));
        while (!all.IsCompleted)
        {
            say(progress.Text);
            await Task.WhenAny(all, Host.Current.Clock.NextFrame());
        }

        await all;
    }
}
