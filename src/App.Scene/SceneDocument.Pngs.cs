using Velk.Core.Mesh.IO;

namespace Velk.App.Scene;

public sealed partial class SceneDocument
{
    /// <summary>
    /// The PNGs of the objects' paint that are still being made of pixels already shown (an import makes them aside), each
    /// once. A save or an export waits for them (<see cref="ArchiveTexture.Making"/>); reading their bytes waits too.
    /// </summary>
    public IReadOnlyList<ArchiveTexture> PngsBeingMade() => PngsBeingMade(_objects);

    /// <summary>The PNGs of these objects' paint that are still being made, each once.</summary>
    public static IReadOnlyList<ArchiveTexture> PngsBeingMade(IEnumerable<SceneObject> objects) =>
        [.. objects.SelectMany(obj => obj.Paint?.Channels() ?? []).Where(texture => !texture.IsMade).DistinctBy(texture => texture.Making)];

    /// <summary>
    /// Completes once every PNG that the objects' paint holds now is made, failed if one could not be; at once when none is
    /// being made. What a snapshot of the document for a save needs before it reads the paint's bytes.
    /// </summary>
    public Task PngsMade() => PngsMade(_objects);

    /// <summary>Completes once every PNG that these objects' paint holds now is made, failed if one could not be.</summary>
    public static Task PngsMade(IEnumerable<SceneObject> objects) =>
        Task.WhenAll(PngsBeingMade(objects).Select(texture => texture.Making));
}
