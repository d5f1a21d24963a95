using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>A GLB turned into scene objects that belong to no document yet, so it can be built on a worker thread.</summary>
public sealed class ImportedModel
{
    private const string Unreadable = "GLB 解析失败";
    private const string AnimationsDropped = "动画尚未保留，已按静止姿态导入";
    private const string MorphTargetsDropped = "形变目标（morph targets）尚未保留，已按基础形状导入";

    // Nodes may repeat one mesh without end; every repeat becomes a mesh of its own, of 50 to 80 bytes an element and some
    // kilobytes a part. This keeps an import to a second or two and well under a gigabyte, with room for any file of ten
    // megabytes whose meshes are not repeated.
    private const long MaxSourceElements = 8_000_000;
    private const int ElementsPerPart = 1_000;

    private readonly Dictionary<(GltfMaterial?, bool HasUv), CapturedMaterial> _materials = [];
    private readonly SortedSet<string> _vertexColors = new(StringComparer.Ordinal);
    private int _vertexColorWarning = -1;

    public List<SceneObject> Parts { get; } = [];

    /// <summary>What could not be carried over, each text once.</summary>
    public List<string> Warnings { get; } = [];

    public int Triangles { get; private set; }
    public int Ngons { get; private set; }
    public int Elements { get; private set; }
    public long TextureBytes { get; private set; }

    /// <summary>Throws with a text for the user when the model cannot be imported as a whole.</summary>
    /// <param name="progress">Where the work tells how far it has come, or null.</param>
    /// <param name="show">Given each decoded image while the PNGs are made of it (see <see cref="ImportTextureWork.Run"/>).</param>
    /// <param name="displayRoom">What the display may still take to show the model's textures.</param>
    public static ImportedModel Build(
        byte[] glb, string baseName, CancellationToken ct, ImportProgress? progress = null, ShowImage? show = null,
        long displayRoom = long.MaxValue)
    {
        // A refusal says what the file asks for in the user's words; only a file that does not read is a parse failure.
        GltfModel model = GlbReader.Read(glb, out string? refusal, out string? damage)
            ?? throw new InvalidDataException(refusal ?? Unreadable, damage is null ? null : new InvalidDataException(damage));
        if (!model.HasScene)
            throw new InvalidDataException("GLB 实例化失败");
        List<ImportSource> sources = ImportSource.ExtractImportSources(model);
        if (sources.Count == 0)
            throw new InvalidDataException("没有可导入的静态三角网格（蒙皮或其他图元暂不支持）");
        long elements = sources.Sum(source => (long)source.Mesh.Indices.Length + source.Mesh.Positions.Length + ElementsPerPart);
        if (elements > MaxSourceElements)
        {
            long vertices = sources.Sum(source => (long)source.Mesh.Positions.Length);
            long triangles = sources.Sum(source => source.Mesh.Indices.Length / 3L);
            throw new InvalidDataException(
                $"模型过大：{sources.Count} 个部件共 {vertices} 个顶点、{triangles} 个三角面，超过可导入的 {MaxSourceElements} 项（顶点和三角索引各算一项，每个部件另算 {ElementsPerPart} 项）；请减少部件或三角面");
        }

        var imported = new ImportedModel();
        imported.Warnings.AddRange(model.Losses);
        if (model.Clips.Count > 0)
            imported.Warnings.Add(AnimationsDropped);
        imported.CaptureMaterials(sources, glb.LongLength, ct, progress, show, displayRoom);
        foreach (ImportSource source in sources)
        {
            ct.ThrowIfCancellationRequested();
            imported.AddPart(source, sources.Count == 1 ? baseName : $"{baseName}/{source.NodeName}#{imported.Parts.Count + 1}");
        }

        return imported.Parts.Count > 0 ? imported : throw new InvalidDataException("没有有效三角网格");
    }

    /// <summary>What an object's paint takes of a project's texture budget, the layers of a painting aside.</summary>
    public static long ChannelBytes(ScenePaint? paint) =>
        new[] { paint?.Texture, paint?.PbrTexture, paint?.NormalTexture, paint?.OcclusionTexture, paint?.Emission?.Texture }
            .Sum(texture => texture?.Bytes?.LongLength ?? 0);

    public int CountParts(Func<ScenePaint, object?> channel) =>
        Parts.Count(part => part.Paint is { } paint && channel(paint) is not null);

    // Every material is planned before any texture is decoded, so that the work is known, and refused, before it starts.
    private void CaptureMaterials(
        List<ImportSource> sources, long fileBytes, CancellationToken ct, ImportProgress? progress, ShowImage? show,
        long displayRoom)
    {
        var work = new ImportTextureWork(fileBytes, displayRoom);
        foreach (var key in sources.Select(source => (source.Material, source.Mesh.HasUv)).Distinct())
            _materials[key] = CapturedMaterial.Plan(key.Material, key.HasUv, work);
        work.Run(ct, progress, show);
        foreach (CapturedMaterial material in _materials.Values)
            material.Finish(work);
    }

    private void AddPart(ImportSource source, string name)
    {
        CapturedMaterial material = _materials[(source.Material, source.Mesh.HasUv)];
        Warnings.AddRange([.. material.Warnings.Except(Warnings)]);

        // Spare room counts against the undo budget, which a model of many small parts would then exceed.
        int corners = source.Mesh.Indices.Length;
        var poly = new EditablePoly(source.Mesh.Positions.Length, corners / 3, corners);
        var stats = source.BuildPoly(poly);
        if (poly.FaceCount == 0)
            return;
        WarnDroppedAttributes(source.Mesh);
        var part = new SceneObject { Name = name, Poly = poly, CachedTriangleCount = poly.FaceCount };
        if (material.Png is not null)
            material.ApplyTo(part);
        TextureBytes += ChannelBytes(part.Paint);
        if (TextureBytes > A3dTextureFormat.MaxArchiveTextureBytes)
            throw new InvalidDataException("导入对象颜色/PBR存档总量超过512MiB，请减少部件或贴图尺寸");

        Parts.Add(part);
        Triangles += stats.InputTriangles;
        Ngons += stats.OutputNgons;
        Elements += poly.ElementCount;
    }

    // One warning names every set of vertex colours that the parts held.
    private void WarnDroppedAttributes(GltfPrimitive mesh)
    {
        if (mesh.HasMorphTargets && !Warnings.Contains(MorphTargetsDropped))
            Warnings.Add(MorphTargetsDropped);
        if (mesh.VertexColors.Length == 0 || _vertexColors.IsSupersetOf(mesh.VertexColors))
            return;
        _vertexColors.UnionWith(mesh.VertexColors);
        string warning = $"顶点颜色（{string.Join('、', _vertexColors)}）尚未保留，已忽略";
        if (_vertexColorWarning < 0)
        {
            _vertexColorWarning = Warnings.Count;
            Warnings.Add(warning);
        }
        else
        {
            Warnings[_vertexColorWarning] = warning;
        }
    }
}
