using System.Globalization;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform;

namespace Velk.App.Scene;

/// <summary>Converts between the live document and archive records, and tells whether the document has unsaved changes.</summary>
public static partial class A3dService
{
    /// <summary>Where editors that hold state outside the document install their flush. It ends with the running host.</summary>
    public static Action? BeforeSnapshot
    {
        get => Host.Running?.Shared<Hooks>().BeforeSnapshot;
        set => Host.Current.Shared<Hooks>().BeforeSnapshot = value;
    }

    /// <summary>
    /// The version that saves write into the manifest, so that a measure of the manifest is the length that saving writes.
    /// It ends with the running host.
    /// </summary>
    public static string? AppVersion
    {
        get => Host.Running?.Shared<Hooks>().AppVersion;
        set => Host.Current.Shared<Hooks>().AppVersion = value;
    }

    /// <summary>Runs <see cref="BeforeSnapshot"/>, then describes the document. Textures are shared, not copied.</summary>
    public static ArchiveScene ToArchive(SceneDocument doc, string? appVersion)
    {
        ArgumentNullException.ThrowIfNull(doc);
        BeforeSnapshot?.Invoke();
        return Describe(doc, appVersion);
    }

    /// <summary>The document as it stands, without what open editors still hold.</summary>
    internal static ArchiveScene Describe(SceneDocument doc, string? appVersion)
    {
        var scene = new ArchiveScene
        {
            AppVersion = appVersion,
            SavedAtUtc = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            CurrentGuid = doc.Current?.Guid.ToString("N"),
            ReferenceImage = doc.ReferenceImage?.Clone(),
        };
        scene.Objects.AddRange(doc.Objects.Select(ToRecord));
        scene.Animations.AddRange(doc.Animations.Select(asset => asset.Clone()));
        return scene;
    }

    /// <summary>The meshes that go with <see cref="ToArchive"/>; an object without one is stored as an empty mesh.</summary>
    public static IReadOnlyList<EditablePoly> MeshesOf(SceneDocument doc) =>
        [.. doc.Objects.Select(obj => obj.Poly ?? new EditablePoly())];

    /// <summary>
    /// Snapshots the document and writes it; a failure leaves an earlier file at <paramref name="path"/> whole.
    /// </summary>
    public static void Save(SceneDocument doc, string path, string? appVersion) =>
        A3dArchiveWriter.WriteToFile(path, ToArchive(doc, appVersion), MeshesOf(doc));

    internal static ArchiveObject ToRecord(SceneObject obj)
    {
        var paint = obj.HasPaint ? obj.Paint : null;
        return new ArchiveObject
        {
            Guid = obj.Guid.ToString("N"),
            Name = obj.Name,
            Visible = obj.IsVisible,
            Position = [obj.PositionX, obj.PositionY, obj.PositionZ],
            RotEuler = [obj.RotEulerX, obj.RotEulerY, obj.RotEulerZ],
            Scale = [obj.ScaleX, obj.ScaleY, obj.ScaleZ],
            SubdivEnabled = obj.SubdivSettings.Enabled,
            SubdivLevel = obj.SubdivSettings.Level,
            Seams = obj.HasSeams ? obj.Seams.Snapshot() : A3dArchiveFormat.EmptySeams,
            Primitive = obj.Primitive is { } primitive ? ArchivePrimitive.FromParams(primitive) : null,
            Texture = paint?.Texture,
            BaseTexture = paint?.BaseTexture,
            StrokeTexture = paint?.StrokeTexture,
            PbrTexture = paint?.PbrTexture,
            NormalTexture = paint?.NormalTexture,
            NormalScale = obj.Paint?.NormalScale ?? 1,
            OcclusionTexture = paint?.OcclusionTexture,
            Emission = paint?.Emission,
            Surface = paint?.Surface,
        };
    }

    private sealed class Hooks
    {
        public Action? BeforeSnapshot { get; set; }
        public string? AppVersion { get; set; }
    }
}
