/*
 * Skins a mesh on the CPU: Deform works out one matrix per joint from the current pose, and Blend
 * mixes up to four of them for each vertex.
 */
namespace Velk.Platform.Gltf;

public sealed class GltfSkin(GltfNode[] joints, Matrix4x4[] inverseBindMatrices)
{
    /// <summary>Writes the primitive's vertices in the model's space, as the joints stand now.</summary>
    /// <param name="normals">May be empty.</param>
    public void Deform(GltfPrimitive primitive, Span<Vector3> positions, Span<Vector3> normals)
    {
        // Row vectors take the left factor first: the inverse bind matrix brings a vertex into the
        // joint's space, then LocalToRoot carries it to where the joint stands now.
        Matrix4x4[] pose = [.. joints.Select((joint, i) => inverseBindMatrices[i] * joint.LocalToRoot)];
        bool weighted = primitive.Joints.Length > 0 && primitive.Weights.Length > 0;
        for (int v = 0; v < primitive.Positions.Length; v++)
        {
            Matrix4x4 blend = weighted ? Blend(pose, primitive.Joints[v], primitive.Weights[v]) : Matrix4x4.Identity;
            positions[v] = Vector3.Transform(primitive.Positions[v], blend);
            if (v < normals.Length && v < primitive.Normals.Length)
                normals[v] = Vector3.TransformNormal(primitive.Normals[v], blend);
        }
    }

    private static Matrix4x4 Blend(Matrix4x4[] pose, Vector4 joints, Vector4 weights)
    {
        Matrix4x4 sum = default;
        for (int k = 0; k < 4; k++)
        {
            // The cast to uint makes a negative index huge, so one comparison rejects both ends.
            if (weights[k] != 0 && (uint)(int)joints[k] < pose.Length)
                sum += pose[(int)joints[k]] * weights[k];
        }

        return sum;
    }
}
