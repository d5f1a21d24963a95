/*
 * Holds the mesh that draws one primitive and keeps it in step with its node. An unskinned piece
 * moves by its ToModel matrix alone, while a skinned one has its vertices rewritten and keeps
 * ToModel at identity. FollowPose runs once on construction, so that the piece can be measured at
 * once, and has to run again after the nodes move.
 */
using Velk.Platform.Gltf;
using Velk.Platform.Graphics;

namespace Velk.App.UI;

/// <summary>One triangle list of a previewed model, as its node or its skin poses it.</summary>
internal sealed class PreviewPiece : IDisposable
{
    private readonly GltfNode _node;
    private readonly GltfPrimitive _primitive;
    private RenderMesh? _wires;

    public PreviewPiece(GltfNode node, GltfPrimitive primitive)
    {
        (_node, _primitive) = (node, primitive);
        // A skinned mesh gets its own arrays because FollowPose hands them to Deform to be filled,
        // and the primitive's must stay as the source.
        bool deforms = node.Skin is not null;
        // The base colour's UV transform is baked in: with scale 2 and offset 0.25, 0.5 becomes
        // 1.25.
        Mesh = new RenderMesh(node.Name)
        {
            Positions = deforms ? [.. primitive.Positions] : primitive.Positions,
            Normals = deforms ? [.. primitive.Normals] : primitive.Normals,
            Uvs = Material?.BaseColorTexture is { } use
                ? Array.ConvertAll(primitive.Uvs, uv => uv * use.Scale + use.Offset)
                : primitive.Uvs,
            Indices = primitive.Indices,
        };
        FollowPose();
    }

    public RenderMesh Mesh { get; }
    public GltfMaterial? Material => _primitive.Material;
    public Matrix4x4 ToModel { get; private set; } = Matrix4x4.Identity;

    /// <summary>The three sides of every triangle, built on first use.</summary>
    public RenderMesh Wires => _wires ??= BuildWires();

    public void FollowPose()
    {
        if (_node.Skin is not { } skin)
        {
            ToModel = _node.LocalToRoot;
            return;
        }

        (Vector3[] positions, Vector3[] normals) = (Mesh.Positions, Mesh.Normals);
        skin.Deform(_primitive, positions, normals);
        (Mesh.Positions, Mesh.Normals) = (positions, normals);
    }

    public void Dispose()
    {
        Mesh.Dispose();
        _wires?.Dispose();
    }

    private RenderMesh BuildWires()
    {
        int[] corners = _primitive.Indices;
        var lines = new int[corners.Length * 2];
        // Each corner starts one side and the third wraps to the first: corners 4, 5, 6 give 4-5,
        // 5-6, 6-4. The index count must be a multiple of three.
        for (int i = 0; i < corners.Length; i++)
            (lines[2 * i], lines[2 * i + 1]) = (corners[i], corners[i % 3 == 2 ? i - 2 : i + 1]);
        return new RenderMesh("Topology Preview") { Positions = Mesh.Positions, Indices = lines, Topology = MeshTopology.Lines };
    }
}
