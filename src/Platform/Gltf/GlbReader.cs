using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using SourceMesh = SharpGLTF.Schema2.Mesh;

namespace Velk.Platform.Gltf;

/// <summary>Reads a GLB from untrusted bytes. Nothing outside the file is ever opened. Safe on any thread.</summary>
public sealed partial class GlbReader
{
    private const int MaxDepth = 256;
    private const string ColorAttribute = "COLOR_";

    // Accessors may overlap or be sparse, so a small file could otherwise declare any amount of data.
    private const long ElementsPerFileByte = 4;
    private const long ElementAllowance = 1 << 20;

    private readonly GlbDeclarations _declared;
    private readonly ModelRoot _root;
    private readonly GltfModel _model;
    private readonly Dictionary<Node, GltfNode> _nodes = [];
    private readonly Dictionary<SourceMesh, GltfPrimitive[]> _meshes = [];
    private long _elementsLeft;

    private GlbReader(byte[] glb, GlbDeclarations declared)
    {
        _declared = declared;
        _root = ModelRoot.ParseGLB(
            glb, new ReadSettings { Validation = ValidationMode.Skip, JsonPreprocessor = declared.JsonFilter });
        _model = new GltfModel
        {
            HasScene = _root.LogicalScenes.Count > 0,
            MeshCount = _root.LogicalMeshes.Count,
            WrittenHere = _root.Asset?.Generator == GlbWriter.Generator,
        };
        _model.Losses.AddRange(declared.Losses);
        _elementsLeft = glb.Length * ElementsPerFileByte + ElementAllowance;
    }

    /// <summary>Null, with one warning in the log, when the bytes are not a usable GLB.</summary>
    public static GltfModel? Read(byte[] glb)
    {
        GltfModel? model = Read(glb, out string? refusal, out GlbDamage? damage);
        if (refusal is not null)
            Log.Warning($"[Gltf] refused GLB: {refusal}");
        else if (damage is not null)
            Log.Warning($"[Gltf] unreadable GLB: {damage.Detail}");
        return model;
    }

    /// <summary>
    /// Null when the bytes are not a usable GLB; nothing is logged. <paramref name="refusal"/> then tells the user why when
    /// the file asks for something this reader does not do, and <paramref name="damage"/> why a damaged file does not read.
    /// </summary>
    public static GltfModel? Read(byte[] glb, out string? refusal, out GlbDamage? damage)
    {
        (refusal, damage) = (null, null);
        try
        {
            // Every road to the parser passes here, and nothing is parsed that was not counted first.
            var declared = GlbDeclarations.Of(glb);
            (refusal, damage) = (declared.Refusal, declared.Damage);
            return refusal is null && damage is null ? new GlbReader(glb, declared).ReadModel() : null;
        }
        catch (GlbDamage.Found found)
        {
            damage = GlbDamage.Of(found.Message);
            return null;
        }
        catch (Exception e)
        {
            // Without validation the library meets a damaged file with exceptions of every kind, some without a message.
            damage = new GlbDamage(GlbDamage.Unparsed, ReasonOf(e));
            return null;
        }
    }

    /// <summary>
    /// Why the bytes are no whole GLB that this reader takes in, for the log; null when they read, and when they are whole
    /// but ask for what the reader does not do, which fetching them again would not change.
    /// </summary>
    public static string? Damage(byte[] glb) => Read(glb, out string? refusal, out GlbDamage? damage) is null && refusal is null
        ? damage?.Detail
        : null;

    private static string ReasonOf(Exception e)
    {
        string message = e.UserMessage().ReplaceLineEndings(" ").Trim();
        string argument = e is ArgumentException { ParamName: { Length: > 0 } name } ? $" ({name})" : "";
        return $"{e.GetType().Name}{argument}{(message.Length > 0 ? ": " + message : "")}";
    }

    /// <summary>Reads on a worker thread.</summary>
    public static Task<GltfModel?> ReadAsync(byte[] glb, CancellationToken cancellation = default) =>
        Task.Run(() => Read(glb), cancellation);

    private GltfModel ReadModel()
    {
        _model.Textures.AddRange(_root.LogicalTextures.Select(ReadTexture));
        if (!_model.HasScene)
            return _model;
        foreach (Node node in (_root.DefaultScene ?? _root.LogicalScenes[0]).VisualChildren)
            ReadNode(node, parent: null, depth: 0);
        foreach ((Node source, GltfNode node) in _nodes)
            node.Skin = source.Skin is { } skin ? ReadSkin(skin) : null;
        foreach (Animation animation in _root.LogicalAnimations)
            _model.Clips.Add(ReadClip(animation));
        return _model;
    }

    private void ReadNode(Node source, GltfNode? parent, int depth)
    {
        if (depth > MaxDepth || _nodes.ContainsKey(source))
            throw new GlbDamage.Found("GLB 的节点不成树：有节点被重复引用或引用了自己");
        var transform = source.LocalTransform;
        var node = new GltfNode
        {
            Name = string.IsNullOrEmpty(source.Name) ? $"Node-{source.LogicalIndex}" : source.Name,
            Parent = parent,
            Mesh = source.Mesh is { } mesh ? ReadMesh(mesh) : null,
            Matrix = transform.IsSRT ? null : Handedness.Convert(transform.Matrix),
            Position = Handedness.Convert(transform.Translation),
            Rotation = transform.IsSRT ? Handedness.Convert(Quaternion.Normalize(transform.Rotation)) : Quaternion.Identity,
            Scale = transform.IsSRT ? transform.Scale : Vector3.One,
        };
        _nodes.Add(source, node);
        _model.Nodes.Add(node);
        foreach (Node child in source.VisualChildren)
            ReadNode(child, node, depth + 1);
    }

    private GltfPrimitive[] ReadMesh(SourceMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GltfPrimitive[]? primitives))
            _meshes[mesh] = primitives = [.. mesh.Primitives.Select(ReadPrimitive)];
        return primitives;
    }

    private GltfPrimitive ReadPrimitive(MeshPrimitive source)
    {
        Vector3[] positions = ReadAccessor(source.GetVertexAccessor("POSITION"), a => a.AsVector3Array(), Handedness.Convert);
        bool isTriangleList = source.DrawPrimitiveType == PrimitiveType.TRIANGLES;
        return new GltfPrimitive
        {
            Positions = positions,
            Indices = ReadIndices(source.IndexAccessor, positions.Length, isTriangleList),
            Normals = PerVertex("NORMAL", a => a.AsVector3Array(), Handedness.Convert),
            Uvs = PerVertex("TEXCOORD_0", a => a.AsVector2Array(), GlbContainer.FlipV),
            Joints = PerVertex("JOINTS_0", a => a.AsVector4Array(), joints => joints),
            VertexColors =
                [.. source.VertexAccessors.Keys.Where(name => name.StartsWith(ColorAttribute, StringComparison.Ordinal)).Order()],
            HasMorphTargets = source.MorphTargetsCount > 0,
            Weights = PerVertex("WEIGHTS_0", a => a.AsVector4Array(), weights => weights),
            Material = source.Material is { } material ? ReadMaterial(material) : null,
            IsTriangleList = isTriangleList,
        };

        T[] PerVertex<T>(string attribute, Func<Accessor, IReadOnlyList<T>> view, Func<T, T> convert) =>
            source.GetVertexAccessor(attribute) is { } accessor && accessor.Count == positions.Length
                ? ReadAccessor(accessor, view, convert)
                : [];
    }

    private int[] ReadIndices(Accessor? accessor, int vertexCount, bool isTriangleList)
    {
        int[] indices = accessor is null
            ? [.. Enumerable.Range(0, vertexCount)]
            : ReadAccessor(accessor, a => a.AsIndicesArray(), index => (int)index);
        if (indices.AsSpan().ContainsAnyExceptInRange(0, vertexCount - 1) || (vertexCount == 0 && indices.Length > 0))
            throw new GlbDamage.Found("GLB 网格的三角索引超出了它的顶点数");
        if (!isTriangleList)
            return indices;
        Array.Resize(ref indices, indices.Length / 3 * 3);
        Handedness.ReverseTriangles(indices);
        return indices;
    }

    private TResult[] ReadAccessor<T, TResult>(
        Accessor? accessor, Func<Accessor, IReadOnlyList<T>> view, Func<T, TResult> convert)
    {
        if (accessor is null || accessor.Count == 0)
            return [];
        Spend(accessor.Count);
        IReadOnlyList<T> source = view(accessor);
        if (source.Count != accessor.Count)
            throw new GlbDamage.Found("GLB 网格的数据访问器（accessor）超出了它所指的数据");
        var values = new TResult[source.Count];
        for (int i = 0; i < values.Length; i++)
            values[i] = convert(source[i]);
        return values;
    }

    private void Spend(long elements)
    {
        _elementsLeft -= elements;
        if (elements < 0 || _elementsLeft < 0)
            throw new GlbDamage.Found("GLB 声明的网格数据远多于文件实际含有的数据");
    }
}
