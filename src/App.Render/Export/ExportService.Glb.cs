using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

public static partial class ExportService
{
    /// <summary>What unpainted objects wear; the format's own default is fully metallic.</summary>
    public static GltfMaterial ExportMaterial { get; } = new() { Name = "Lit", Metallic = 0, Roughness = 0.5f };

    /// <summary>
    /// Whether a file's material is the look of an unpainted object, as <see cref="ExportMaterial"/> writes it: no texture,
    /// and factors that keep nothing which an unpainted object does not show. A part that wears it comes back unpainted,
    /// whoever wrote the file, so that a round trip neither paints it nor makes the file grow. Its name is not looked at.
    /// </summary>
    public static bool WearsNoPaint(GltfMaterial material) =>
        material is
        {
            BaseColorTexture: null, MetallicRoughnessTexture: null, NormalTexture: null, OcclusionTexture: null,
            EmissiveTexture: null, AlphaMode: GltfAlphaMode.Opaque, DoubleSided: false, Unlit: false, HasOtherShading: false,
        }
        && !ImportColorCapture.IsTint(material.BaseColor) && material.EmissiveFactor == ExportMaterial.EmissiveFactor
        && material.Metallic == ExportMaterial.Metallic && material.Roughness == ExportMaterial.Roughness;

    /// <summary>Geometry only.</summary>
    public static Task<bool> ExportGlbAsync(SceneDocument? doc, Guid? guidOrNull, string path) =>
        ExportGlbAsync(doc, guidOrNull, path, includeColor: false, null, null, includePbr: true);

    /// <summary>
    /// Takes the objects as they are at the call and writes them on a worker thread. The overrides replace an object's
    /// stored colour or packed PBR texture; a PBR override without bytes removes it. False when there is nothing to export.
    /// </summary>
    public static async Task<bool> ExportGlbAsync(
        SceneDocument? doc, Guid? guidOrNull, string path, bool includeColor, IReadOnlyDictionary<Guid, byte[]>? paintOverrides,
        IReadOnlyDictionary<Guid, byte[]?>? pbrOverrides, bool includePbr)
    {
        List<SceneObject> objs = SelectObjects(doc, guidOrNull);
        if (objs.Count == 0)
            return false;
        using var output = new ExportFileCommit(path);
        ObjectSnapshot[] snapshots = [.. objs.Select(obj => new ObjectSnapshot(
            obj, includeColor ? GatherPaint(obj, paintOverrides, pbrOverrides, includePbr) : null))];
        await Task.Run(() =>
        {
            var paintExport = new PaintMaterialExport();
            using (var file = new FileStream(output.TemporaryPath, FileMode.CreateNew))
                GlbWriter.Write(snapshots.Select(snapshot => snapshot.ToNode(paintExport)), file);
            if (includeColor)
                GlbSamplerPolicy.Apply(output.TemporaryPath);
            output.Commit();
        });
        return true;
    }

    private static PaintMaterialExport.Images? GatherPaint(
        SceneObject obj, IReadOnlyDictionary<Guid, byte[]>? paintOverrides, IReadOnlyDictionary<Guid, byte[]?>? pbrOverrides,
        bool includePbr)
    {
        ScenePaint? paint = obj.Paint;
        var images = new PaintMaterialExport.Images(paintOverrides?.GetValueOrDefault(obj.Guid) ?? paint?.Bytes ?? [])
        {
            Surface = paint?.Surface,
        };
        if (includePbr)
        {
            byte[]? pbr = pbrOverrides?.TryGetValue(obj.Guid, out byte[]? live) == true ? live : paint?.PbrTexture?.Bytes;
            images = images with
            {
                PackedPbr = pbr is { Length: > 0 } ? pbr : null,
                Normal = paint?.NormalTexture?.Bytes,
                NormalScale = paint?.NormalScale ?? 1,
                Occlusion = paint?.OcclusionTexture?.Bytes,
                Emission = paint?.Emission,
            };
        }

        if (images.Color.Length > 0)
            return images;
        return images is { PackedPbr: null, Normal: null, Occlusion: null, Emission: null }
            ? null
            : throw new InvalidDataException($"对象PBR通道缺少对应颜色贴图：{obj.Name}");
    }

    /// <summary>Everything of an object that the worker needs, so that the user may go on editing it.</summary>
    private sealed class ObjectSnapshot(SceneObject obj, PaintMaterialExport.Images? images)
    {
        private readonly GlbGeometryResult _geometry = GlbGeometry.Build(obj.Poly!);
        private readonly string _name = obj.Name;
        private readonly string _imageName = $"color_{obj.Guid:N}";
        private readonly Vector3 _position = obj.PositionVector;
        private readonly Quaternion _rotation = obj.Rotation;
        private readonly Vector3 _scale = obj.ScaleSafe;

        public GltfNode ToNode(PaintMaterialExport paintExport)
        {
            var primitive = new GltfPrimitive
            {
                Positions = _geometry.Positions,
                Normals = _geometry.Normals,
                Uvs = _geometry.Uv0,
                Indices = _geometry.Triangles,
                Material = images is null ? ExportMaterial : paintExport.ConvertMaterial($"{_name}_color", _imageName, images),
            };
            return new GltfNode { Name = _name, Position = _position, Rotation = _rotation, Scale = _scale, Mesh = [primitive] };
        }
    }
}
