/*
 * Checks a model that came back from texturing against the one that was sent, and takes its
 * texture channels out. Validate reads both GLBs through ReadGlb, which runs DecodeGlb on a worker
 * thread, and hands their geometry to Match. The channels are then written to the candidate with a
 * hash each, which ReadChannel compares before it gives the bytes out. An unsuitable file throws,
 * while a mere mismatch ends as an Incompatible verdict. Fingerprint stands apart and hashes a
 * scene object's geometry and placement.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform.Gltf;

namespace Velk.App.UI;

public static partial class AiTextureWorkflow
{
    private const int MaxVertices = 300_000;
    /// <summary>
    /// The limit is inclusive: a side of 2048 passes and 2049 is refused.
    /// </summary>
    private const int MaxTextureSide = 2048;

    /// <summary>A GLB's one mesh in the model's space, with the channels that were asked for as PNGs.</summary>
    public sealed record Decoded(Vector3[] Positions, Vector2[] Uv, int[] Triangles)
    {
        /// <summary>
        /// Null when colour was not asked for or the capture gave nothing; Validate takes null as
        /// an incompatible result.
        /// </summary>
        public byte[]? Png { get; init; }
        public byte[]? Pbr { get; init; }
        public byte[]? Normal { get; init; }
        public byte[]? Ao { get; init; }
        public float NormalScale { get; init; } = 1;
        public ArchiveEmission? Emission { get; init; }
    }

    /// <summary>A hash of the object's export geometry, UVs and placement; its paint and identity do not count.</summary>
    public static string Fingerprint(SceneObject obj)
    {
        GlbGeometryResult geometry = GlbGeometry.Build(obj.Poly!);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The counts go in ahead of the arrays, which follow one another without separators.
        Append([geometry.Positions.Length, geometry.Triangles.Length]);
        Append<Vector3>(geometry.Positions);
        Append<Vector2>(geometry.Uv0);
        Append<int>(geometry.Triangles);
        Append([obj.PositionVector, obj.RotEulerVector, obj.ScaleSafe]);
        return Convert.ToHexStringLower(hash.GetHashAndReset());

        // Hashes the raw memory, so floats count bit for bit: 0 and -0 are equal as numbers yet
        // give different hashes.
        void Append<T>(ReadOnlySpan<T> values) where T : struct => hash.AppendData(MemoryMarshal.AsBytes(values));
    }

    /// <summary>Reads on a worker thread.</summary>
    /// <exception cref="NotSupportedException">
    /// It is not one static, UV-mapped mesh with a texture that can become a base.
    /// </exception>
    public static async Task<Decoded> ReadGlb(byte[] bytes, bool captureColor, CancellationToken ct, bool capturePbr = false)
    {
        // The token can only stop the decode from starting. One under way runs to its end, and the
        // check after it drops the result.
        Decoded decoded = await Task.Run(() => DecodeGlb(bytes, captureColor, capturePbr), ct);
        ct.ThrowIfCancellationRequested();
        return decoded;
    }

    /// <summary>Compares the returned model with the one that was sent, extracts its channels and saves the verdict.</summary>
    public static async Task Validate(AiTextureCandidate c, CancellationToken ct)
    {
        // Cleared before Step saves the record, so a validation that throws partway leaves the
        // candidate marked as not compatible.
        c.Compatible = false;
        Step(c, AiTaskState.Validating, c.Message);
        // Only the geometry is wanted here. The input was exported without its material, and
        // asking for colour would throw where there is no base texture.
        Decoded source = await ReadGlb(ReadModel(c, AiTaskFiles.InputModel), captureColor: false, ct);
        byte[] output = ReadModel(c, AiTaskFiles.OutputModel);
        Decoded result = await ReadGlb(output, captureColor: true, ct, c.RequestedPbr);
        (bool compatible, string verdict) = result.Png is null ? (false, "返回模型没有可用基础色贴图") : await Match(source, result, ct);

        // Hashes are stored even for an incompatible result. A channel that is absent gets an
        // empty hash, which makes ReadChannel return null without looking for a file.
        c.OutputHash = Hash(output);
        c.BaseHash = Keep(AiTaskFiles.BaseColor, result.Png);
        c.PbrHash = Keep(AiTaskFiles.Pbr, result.Pbr);
        c.NormalHash = Keep(AiTaskFiles.Normal, result.Normal);
        c.AoHash = Keep(AiTaskFiles.Occlusion, result.Ao);
        c.EmissionHash = Keep(AiTaskFiles.Emission, result.Emission?.Texture?.Bytes);
        (c.NormalScale, c.HasEmission, c.EmissionFactor) =
            (result.NormalScale, result.Emission is not null, result.Emission?.Factor ?? []);
        c.Compatible = compatible;
        // Saves the record last, when every hash in it already has its file written or held in
        // memory.
        Step(c, compatible ? AiTaskState.Ready : AiTaskState.Incompatible, verdict);

        string Keep(string file, byte[]? png)
        {
            if (png is not null)
                KeepFile(c, file, png);
            return Hash(png);
        }
    }

    /// <summary>
    /// ReadMatchableInput passes the same model twice, to learn before the upload whether it can be
    /// matched at all.
    /// </summary>
    private static Task<(bool Matches, string Reason)> Match(Decoded a, Decoded b, CancellationToken ct) => Task.Run(() =>
    {
        bool matches = TextureCompatibility.Matches(a.Positions, a.Uv, a.Triangles, b.Positions, b.Uv, b.Triangles, out var why);
        return (matches, why);
    }, ct);

    private static Decoded DecodeGlb(byte[] bytes, bool captureColor, bool capturePbr)
    {
        // The size is tested first, so an oversized file is never parsed.
        if (bytes.Length > AiTaskFiles.MaxModelBytes || GlbReader.Read(bytes) is not { HasScene: true } model)
            throw new IOException("GLB过大或无法读取");
        // Exactly one mesh node without a skin fits the pattern; none or two are refused alike.
        if (model.MeshNodes.ToArray() is not [{ Skin: null } node])
            throw new NotSupportedException("首版贴图流程仅支持单个静态网格");
        if (node.Mesh is not [{ IsTriangleList: true, Positions.Length: <= MaxVertices } mesh])
            throw new NotSupportedException("首版贴图流程需要单材质三角网格");
        if (!mesh.HasUv)
            throw new NotSupportedException("模型缺少完整UV0");

        // Positions are compared where the node puts them: under a scale of 2, the vertex (1, 0,
        // 0) becomes (2, 0, 0).
        Matrix4x4 toModel = node.LocalToRoot;
        var decoded = new Decoded(Array.ConvertAll(mesh.Positions, p => Vector3.Transform(p, toModel)), mesh.Uvs, mesh.Indices);
        if (!captureColor)
            return decoded;
        decoded = decoded with { Png = CaptureColor(mesh.Material, out Vector2 scale, out Vector2 offset) };
        if (!capturePbr)
            return decoded;
        // Counts all the file's textures, whereas CaptureColor measures only the base colour.
        if (model.Textures.Any(texture => texture.LongestSide > MaxTextureSide))
            throw new NotSupportedException("PBR通道超过2048像素上限");
        return WithPbr(decoded, mesh.Material, scale, offset);
    }

    private static byte[]? CaptureColor(GltfMaterial? material, out Vector2 scale, out Vector2 offset)
    {
        if (material?.BaseColorTexture is not { } color)
            throw new NotSupportedException("返回模型没有基础色贴图");
        if (color.Texture.LongestSide > MaxTextureSide)
            throw new NotSupportedException("返回贴图超过首版2048像素上限");
        byte[]? png = ImportColorCapture.Capture(material, hasUv: true, out scale, out offset, forceWhite: false);
        // The PNG has to serve on the unchanged UVs, so a texture that is scaled or shifted by its
        // material would land in the wrong place.
        return ImportColorCapture.IsIdentity(scale, offset) ? png : throw new NotSupportedException("返回贴图使用了UV变换，不能直接替换底图");
    }

    /// <summary>
    /// Only the PBR channel is required; the others may be null. The initializers run in written
    /// order, so the normal capture sets normalScale before NormalScale reads it.
    /// </summary>
    private static Decoded WithPbr(Decoded decoded, GltfMaterial? material, Vector2 scale, Vector2 offset) => decoded with
    {
        Pbr = ImportPbrCapture.Capture(material, hasUv: true, scale, offset) ?? throw new NotSupportedException("返回材质没有可用PBR通道"),
        Normal = ImportNormalCapture.Capture(material, hasUv: true, scale, offset, out float normalScale),
        NormalScale = normalScale,
        Ao = ImportOcclusionCapture.Capture(material, hasUv: true, scale, offset),
        Emission = ImportEmissionCapture.Capture(material, hasUv: true, scale, offset),
    };
}
