using System.Runtime.InteropServices;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Gltf;

namespace Velk.App.Render;

/// <summary>One static triangle mesh of a model, with the transform into the model's space.</summary>
public sealed record ImportSource(GltfPrimitive Mesh, string NodeName, Matrix4x4 LocalToRoot)
{
    public GltfMaterial? Material => Mesh.Material;

    /// <summary>Lists a model's meshes, refusing the whole model when one of them would not survive unchanged.</summary>
    public static List<ImportSource> ExtractImportSources(GltfModel model)
    {
        List<ImportSource> sources = [];
        foreach (GltfNode node in model.MeshNodes.Where(node => node.Skin is null))
        {
            if (node.Mesh!.Count > 1)
                throw new NotSupportedException("多材质网格尚不能保留完整源对象结构导入；不会拆分或重排源拓扑");
            Matrix4x4 localToRoot = node.LocalToRoot;
            _ = NormalsTurnedBy(localToRoot, node.Name);
            if (node.Mesh is [{ IsTriangleList: false }])
                throw new NotSupportedException("源模型含非三角图元，当前GLB导入通路不能完整保留");
            if (node.Mesh is [{ Indices.Length: > 0 } primitive])
                sources.Add(new ImportSource(primitive, node.Name, localToRoot));
        }

        if (model.HasSkin)
            throw new NotSupportedException("源模型包含蒙皮网格，当前静态导入通路不能完整保留；不会丢弃部件");
        return sources;
    }

    /// <summary>Fills an empty mesh with one face for each triangle, keeping every vertex, normal and UV.</summary>
    public ImportPipeline.ImportStats BuildPoly(EditablePoly poly)
    {
        (Vector3[] positions, Vector3[] normals, int[] indices) = (Mesh.Positions, Mesh.Normals, Mesh.Indices);
        if (!FiniteValues.AllFinite(normals) || !FiniteValues.AllFinite(Mesh.Uvs))
            throw new InvalidDataException("源法线或UV包含非有限数");
        if (!LocalToRoot.IsIdentity)
        {
            NormalTransform turn = NormalsTurnedBy(LocalToRoot, NodeName);
            positions = Array.ConvertAll(positions, position => Vector3.Transform(position, LocalToRoot));
            normals = Array.ConvertAll(normals, normal => turn.Apply(normal, Vector3.UnitY));
        }

        if (ExportBake.IsMirroring(LocalToRoot))
        {
            indices = [.. indices];
            Handedness.ReverseTriangles(indices);
        }

        return SourceMeshImport.Import(poly, positions, MemoryMarshal.Cast<int, Int3>(indices), normals, Mesh.Uvs);
    }

    /// <exception cref="InvalidOperationException">The part's transform flattens space, so it cannot be undone.</exception>
    private static NormalTransform NormalsTurnedBy(Matrix4x4 localToRoot, string name) =>
        NormalTransform.Of(localToRoot) ?? throw new InvalidOperationException($"部件变换不可逆：{name}");
}
