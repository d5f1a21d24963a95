using System.Text.RegularExpressions;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>A GLB turned into scene objects that belong to no document yet, so it can be built on a worker thread.</summary>
public sealed partial class ImportedModel
{
    private const string AnimationsDropped = "动画尚未保留，已按静止姿态导入";
    private const string MorphTargetsDropped = "形变目标（morph targets）尚未保留，已按基础形状导入";

    // Nodes may repeat one mesh without end; every repeat becomes a mesh of its own, of 50 to 80 bytes an element. This keeps
    // an import to a second or two and well under a gigabyte, with room for any file of ten megabytes whose meshes are not
    // repeated. The parts themselves, of some kilobytes each, are no more than a project can hold.
    private const long MaxSourceElements = 8_000_000;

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
    /// <param name="project">
    /// The manifest of the project that the parts are for (<see cref="SceneDocument.ManifestSnapshot"/>), which must still
    /// be saved with them; it is left as it was. Null for none.
    /// </param>
    public static ImportedModel Build(
        byte[] glb, string baseName, CancellationToken ct, ImportProgress? progress = null, ShowImage? show = null,
        long displayRoom = long.MaxValue, ArchiveScene? project = null)
    {
        // A refusal says what the file asks for in the user's words; only a file that does not read is a parse failure.
        GltfModel model = GlbReader.Read(glb, out string? refusal, out GlbDamage? damage)
            ?? throw new InvalidDataException(
                refusal ?? damage?.Words ?? GlbDamage.Unparsed,
                damage is null || damage.Detail == damage.Words ? null : new InvalidDataException(damage.Detail));
        if (!model.HasScene)
            throw new InvalidDataException(NothingPlaced(model.MeshCount));
        List<ImportSource> sources = ImportSource.ExtractImportSources(model);
        if (sources.Count == 0)
            throw new InvalidDataException("没有可导入的静态三角网格（蒙皮或其他图元暂不支持）");
        RefuseBeyondAnyProject(sources);

        var imported = new ImportedModel();
        imported.Warnings.AddRange(model.Losses);
        if (model.Clips.Count > 0)
            imported.Warnings.Add(AnimationsDropped);
        var work = imported.PlanMaterials(sources, displayRoom);
        if (project is not null && ArchiveBudget.ImportProblem(project, imported.RecordsOf(model, sources, baseName)) is { } problem)
            throw new InvalidDataException(problem);
        // The meshes are built beside the texture work, which waits for decoding; each refusal is told where it was before.
        Task<Task<(EditablePoly, ImportPipeline.ImportStats)>[]> polys = Task.Run(() => sources.Select(BuiltPoly).ToArray());
        imported.CaptureMaterials(work, ct, progress, show);
        Task<(EditablePoly, ImportPipeline.ImportStats)>[] built = polys.GetAwaiter().GetResult();
        for (int i = 0; i < sources.Count; i++)
        {
            ct.ThrowIfCancellationRequested();
            imported.AddPart(sources[i], built[i].GetAwaiter().GetResult(), PartName(model, sources.Count, baseName, sources[i], imported.Parts.Count));
        }

        return imported.Parts.Count > 0 ? imported : throw new InvalidDataException("没有有效三角网格");
    }

    /// <summary>
    /// Whether <paramref name="name"/> has the form that parts of a model are given, "name/node name#number", so that it
    /// stays as it is when the part comes back.
    /// </summary>
    private static bool IsPartName(string name) => PartNameForm().IsMatch(name);

    /// <summary>
    /// What an object's paint takes of a project's texture budget, the layers of a painting aside; or at most will take,
    /// while a PNG is being made. Never waits.
    /// </summary>
    public static long ChannelBytes(ScenePaint? paint) =>
        new[] { paint?.Texture, paint?.PbrTexture, paint?.NormalTexture, paint?.OcclusionTexture, paint?.Emission?.Texture }
            .Sum(texture => texture?.StoredLengthBound ?? 0);

    /// <summary>Completes once every PNG of the parts is made.</summary>
    public Task PngsMade() => Task.WhenAll(Parts.Select(part => part.Paint?.PngsMade() ?? Task.CompletedTask));

    public int CountParts(Func<ScenePaint, object?> channel) =>
        Parts.Count(part => part.Paint is { } paint && channel(paint) is not null);

    // A file that lists its meshes without placing any in a scene shows nothing in any viewer.
    private static string NothingPlaced(int meshes) => meshes == 0
        ? "文件中没有场景，也没有网格，没有可导入的模型"
        : $"文件中的 {meshes} 个网格都没有放进场景（scenes），没有可导入的模型；请在原程序中把模型放进场景后重新导出";

    // Said before anything is made of the parts: what too many parts or too large meshes would take.
    private static void RefuseBeyondAnyProject(List<ImportSource> sources)
    {
        if (sources.Count > ArchiveBudget.MostObjects)
            throw new InvalidDataException(
                $"模型有 {sources.Count:N0} 个部件，超过一个工程最多可容纳的约 {ArchiveBudget.MostObjects:N0} 个对象；请在原程序中合并部件或把模型拆成几个文件后再导入");
        long vertices = sources.Sum(source => (long)source.Mesh.Positions.Length);
        long corners = sources.Sum(source => (long)source.Mesh.Indices.Length);
        if (vertices + corners > MaxSourceElements)
            throw new InvalidDataException(
                $"模型过大：{sources.Count:N0} 个部件共 {vertices:N0} 个顶点、{corners / 3:N0} 个三角面，顶点数与三角面数的三倍之和超过可导入的 {MaxSourceElements:N0}；请减少三角面或把模型拆成几个文件");
    }

    private CapturedMaterial MaterialOf(ImportSource source) => _materials[(source.Material, source.Mesh.HasUv)];

    // The records that a save would write for the parts, before anything is made of them.
    private ArchiveObject[] RecordsOf(GltfModel model, List<ImportSource> sources, string baseName) =>
        [.. sources.Select((source, i) => MaterialOf(source).RecordOf(PartName(model, sources.Count, baseName, source, i)))];

    // Every material is planned before any texture is decoded, so that the work is known, and refused, before it starts.
    private ImportTextureWork PlanMaterials(List<ImportSource> sources, long displayRoom)
    {
        var work = new ImportTextureWork(displayRoom);
        foreach (var key in sources.Select(source => (source.Material, source.Mesh.HasUv)).Distinct())
            _materials[key] = CapturedMaterial.Plan(key.Material, key.HasUv, work);
        return work;
    }

    private void CaptureMaterials(ImportTextureWork work, CancellationToken ct, ImportProgress? progress, ShowImage? show)
    {
        work.Run(ct, progress, show);
        foreach (CapturedMaterial material in _materials.Values)
            material.Finish(work);
    }

    // Every name in a file that this program wrote is an object's name and stays as it is, also of a model of one part, so
    // that names, and a project with them, do not change with every export and import. Otherwise a model of one part is
    // named for the file, and several parts for the file and their node, numbered among the parts kept so that a part left
    // out leaves no gap; but a name that has that form already stays as it is.
    private static string PartName(GltfModel model, int sources, string baseName, ImportSource source, int kept) =>
        model.WrittenHere || (sources > 1 && IsPartName(source.NodeName)) ? source.NodeName
        : sources == 1 ? baseName
        : $"{baseName}/{source.NodeName}#{kept + 1}";

    // Spare room counts against the undo budget, which a model of many small parts would then exceed. A refusal is held
    // in the task, to be told when the part is reached.
    private static Task<(EditablePoly, ImportPipeline.ImportStats)> BuiltPoly(ImportSource source)
    {
        try
        {
            int corners = source.Mesh.Indices.Length;
            var poly = new EditablePoly(source.Mesh.Positions.Length, corners / 3, corners);
            return Task.FromResult((poly, source.BuildPoly(poly)));
        }
        catch (Exception e)
        {
            return Task.FromException<(EditablePoly, ImportPipeline.ImportStats)>(e);
        }
    }

    private void AddPart(ImportSource source, (EditablePoly Poly, ImportPipeline.ImportStats Stats) built, string name)
    {
        CapturedMaterial material = MaterialOf(source);
        Warnings.AddRange([.. material.Warnings.Except(Warnings)]);

        (EditablePoly poly, var stats) = built;
        if (poly.FaceCount == 0)
            return;
        WarnDroppedAttributes(source.Mesh);
        var part = new SceneObject { Name = name, Poly = poly, CachedTriangleCount = poly.FaceCount };
        if (material.Png is not null)
            material.ApplyTo(part);
        TextureBytes += ChannelBytes(part.Paint);
        // What the PNGs may take at most is measured first; only when that does not fit are they waited for.
        if (TextureBytes > A3dTextureFormat.MaxArchiveTextureBytes)
            TextureBytes = MadeTextureBytes(part);
        if (TextureBytes > A3dTextureFormat.MaxArchiveTextureBytes)
            throw new InvalidDataException("导入对象颜色/PBR存档总量超过512MiB，请减少部件或贴图尺寸");

        Parts.Add(part);
        Triangles += stats.InputTriangles;
        Ngons += stats.OutputNgons;
        Elements += poly.ElementCount;
    }

    // On the import's worker, which may wait.
    private long MadeTextureBytes(SceneObject part)
    {
        Task.WaitAll([.. Parts.Append(part).Select(made => made.Paint?.PngsMade() ?? Task.CompletedTask)]);
        return Parts.Append(part).Sum(made => ChannelBytes(made.Paint));
    }

    [GeneratedRegex(@"\A[^/]+/.+#[1-9][0-9]*\z", RegexOptions.Singleline)]
    private static partial Regex PartNameForm();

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
