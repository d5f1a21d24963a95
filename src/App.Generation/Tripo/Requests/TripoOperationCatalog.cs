/*
 * Checks a request before it is posted and turns its operation into a service path. Validate pairs
 * the operation with the request's type, then lets the matching Supports or Generates method check
 * the values. A check either returns false, which ends in the general error, or throws with a
 * message of its own, so callers can catch ArgumentException for both. Retargeting leans on
 * Presets, which lists the animations a rig can play.
 */
namespace Velk.App.Generation.Tripo;

/// <summary>Which parameter combinations each production operation supports, and where it is posted.</summary>
public static class TripoOperationCatalog
{
    public const int MinFaceLimit = 500;
    public const int MaxFaceLimit = 20000;
    public const int DefaultFaceLimit = 5000;

    internal const string TexturePath = "models/texture";

    private const int MatrixLength = 16;

    /// <summary>
    /// Rigging with RigV2 takes all of these; Presets is narrower and returns nothing for avian, so
    /// Validate refuses to retarget one.
    /// </summary>
    public static IReadOnlyList<string> RigTypes { get; } =
        ["biped", "quadruped", "hexapod", "octopod", "avian", "serpentine", "aquatic"];

    /// <summary>Returns the operation's service path.</summary>
    /// <exception cref="ArgumentException">The record or its values do not suit the operation.</exception>
    public static string Validate(TripoOperation operation, object request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Covers the requests that inherit Input; a TextureModelRequest has its own, checked in
        // HasInputAndPrompt, and a MultiviewModelRequest is checked view by view.
        if (request is TripoInputRequest input && string.IsNullOrWhiteSpace(input.Input))
            throw new ArgumentException("缺少操作输入");

        // Compares the exact type, because a plain type test would also accept derived requests
        // and let a RigRequest through as a rig check.
        bool inputOnly = request.GetType() == typeof(TripoInputRequest);
        return (operation, request) switch
        {
            (TripoOperation.ImageModel, ImageModelRequest r) when Generates(r.Model, r.FaceLimit) => "generation/image-to-model",
            (TripoOperation.MultiviewImages, _) when inputOnly => "generation/image-to-multiview",
            (TripoOperation.MultiviewModel, MultiviewModelRequest r) when Supports(r) => "generation/multiview-to-model",
            (TripoOperation.Segment, SegmentRequest r) when Supports(r) => "mesh/segment",
            (TripoOperation.SmartSegment, SmartSegmentRequest r) when Supports(r) => "mesh/smartsegment",
            (TripoOperation.Decimate, DecimateRequest r) when Supports(r) => "mesh/decimate",
            (TripoOperation.Complete, CompleteRequest r) when Supports(r) => "mesh/complete",
            (TripoOperation.RigCheck, _) when inputOnly => "animations/rig-check",
            (TripoOperation.Rig, RigRequest r) when Supports(r) => "animations/rig",
            (TripoOperation.Retarget, RetargetRequest r) when Supports(r) => "animations/retarget",
            (TripoOperation.Convert, ConvertRequest r) when Supports(r) => "models/convert",
            (TripoOperation.PartTexture, TextureModelRequest r) when Supports(r) => TexturePath,
            _ => throw new ArgumentException("操作类型或参数组合不受支持"),
        };
    }

    /// <summary>The animations that a rig of this model version and type can play.</summary>
    public static string[] Presets(string? version, string? rigType) => (version, rigType) switch
    {
        (TripoModels.RigV1, "biped") => Prefixed("preset:biped:", "idle", "walk", "run", "jump", "clap", "dance_01"),
        (TripoModels.RigV2, "biped") =>
            Prefixed("preset:", "idle", "walk", "run", "dive", "climb", "jump", "slash", "shoot", "hurt", "fall", "turn"),
        (TripoModels.RigV2, "quadruped" or "hexapod" or "octopod") => [$"preset:{rigType}:walk"],
        (TripoModels.RigV2, "serpentine" or "aquatic") => [$"preset:{rigType}:march"],
        _ => [],
    };

    private static string[] Prefixed(string prefix, params string[] names) => Array.ConvertAll(names, name => prefix + name);

    /// <summary>
    /// Both ends count: 500 and 20000 pass, 499 and 20001 do not.
    /// </summary>
    private static bool IsFaceLimit(int faces) => faces is >= MinFaceLimit and <= MaxFaceLimit;

    private static bool Generates(string model, int faces) =>
        model == AppBuildConfig.ModelVersionP1SmartMesh && IsFaceLimit(faces);

    private static bool Supports(MultiviewModelRequest r)
    {
        if (!Generates(r.Model, r.FaceLimit) || r.Inputs is not { Length: >= 1 and <= 4 })
            return false;
        var seen = new HashSet<string>();
        foreach (MultiviewInput? item in r.Inputs)
            AddView(item ?? throw new ArgumentException("多视图输入为空"), seen);
        // A task id must be the sole input, otherwise a front view is required: left with back
        // throws, and so does front with a task id.
        if (seen.Contains("task") ? r.Inputs.Length != 1 : !seen.Contains("front"))
            throw new ArgumentException("多视图需要正面，任务输入不能混用");
        return true;
    }

    private static void AddView(MultiviewInput item, HashSet<string> seen)
    {
        int before = seen.Count;
        ReadOnlySpan<(string, string?)> views =
            [("front", item.Front), ("left", item.Left), ("back", item.Back), ("right", item.Right), ("task", item.TaskId)];
        foreach ((string name, string? value) in views)
        {
            // Add returns false when an earlier item already gave this view; blank values are
            // passed over as unset.
            if (!string.IsNullOrWhiteSpace(value) && !seen.Add(name))
                throw new ArgumentException("视图重复");
        }

        // Each item must add exactly one name: an empty item leaves the count at before, and one
        // with front and left brings it to before + 2.
        if (seen.Count != before + 1)
            throw new ArgumentException("每项只允许一个视图或任务ID");
    }

    private static bool Supports(SegmentRequest r)
    {
        bool tuned = r.Granularity != null || r.Connectivity != null;
        if (r.Model == TripoModels.SegmentV1)
            return !tuned && r.ReferenceImage == null;
        if (r is not { Model: TripoModels.SegmentV2, Granularity: null or "simple" or "balanced" or "detailed" })
            return false;
        // A mask and tuning exclude each other; either alone, or neither, passes.
        if (tuned && r.ReferenceImage != null)
            throw new ArgumentException("参考mask模式不发送粒度/连通性参数");
        return true;
    }

    private static bool Supports(SmartSegmentRequest r)
    {
        if (r is not { SegmentType: "image" or "model", Granularity: "coarse" or "medium" or "fine" })
            return false;
        // A null matrix has a null length, which differs from 16, so a missing one throws here as
        // well.
        if (r.SegmentType == "model" && r.Transform?.Length != MatrixLength)
            throw new ArgumentException("模型分割必须提供16项变换矩阵");
        // Catches a wrong length for an image, where null is fine but 12 values are not.
        if (r.Transform is { Length: not MatrixLength })
            throw new ArgumentException("分割变换必须是16项矩阵");
        // A null matrix gives null, not false, and passes; one NaN or infinity makes All false.
        if (r.Transform?.All(float.IsFinite) == false)
            throw new ArgumentException("分割变换包含无效数值");
        return true;
    }

    /// <summary>
    /// The "or" joins the two patterns, not the whole condition, so the Quad and face checks bind
    /// both versions.
    /// </summary>
    private static bool Supports(DecimateRequest r) =>
        !r.Quad && IsFaceLimit(r.FaceLimit)
        && r is { Model: TripoModels.DecimateV2 } or { Model: TripoModels.DecimateV1, Bake: null, PartNames: null };

    private static bool Supports(CompleteRequest r) => r is { Model: TripoModels.Complete, Mode: "ai_completion" or "quick_cap" };

    private static bool Supports(RigRequest r) =>
        r is { Format: "glb", Spec: "tripo" or "mixamo" } && RigTypes.Contains(r.RigType)
        && r is { Model: TripoModels.RigV2 } or { Model: TripoModels.RigV1, RigType: "biped" };

    /// <summary>
    /// Names must match exactly: idle is preset:idle on a RigV2 biped but preset:biped:idle on a
    /// RigV1 one.
    /// </summary>
    private static bool Supports(RetargetRequest r) =>
        r is { Format: "glb", Bake: true, Geometry: true, Animation: not null }
        && Presets(r.RigModel, r.RigType).Contains(r.Animation);

    private static bool Supports(ConvertRequest r) =>
        r is { TextureSize: 2048, TextureFormat: "PNG" }
            and ({ Format: "FBX" } or { Format: "GLTF" or "USDZ" or "OBJ" or "STL" or "3MF", Quad: false });

    /// <summary>
    /// The length pattern fails on null as on an empty array, so an accepted part texture has at
    /// least one part entry.
    /// </summary>
    private static bool Supports(TextureModelRequest r) =>
        r is { HasInputAndPrompt: true, IsStandard: true, PartNames.Length: > 0 };
}
