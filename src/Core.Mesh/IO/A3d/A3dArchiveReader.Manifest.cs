/*
 * Turns the manifest entry of a project archive into a checked ArchiveScene. ReadManifest drives
 * the steps: parse the bytes, check the schema version, map the JSON onto records, then validate
 * objects, animations and the reference image. The version check comes before mapping, so that a
 * file of a newer schema is reported as such and not as malformed. MapManifest edits the JSON tree
 * it is given, so anything that depends on the tree's first shape must be read before it runs.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velk.Core.Mesh.IO;

// The manifest is checked against the version that it declares, before any migration. The parsed JSON is kept beside the
// records because a record cannot tell an absent key from one that holds its default.
public static partial class A3dArchiveReader
{
    private const string BadManifest = "A3D-ARCH-BAD-MANIFEST manifest 结构不合法";
    /// <summary>
    /// A reference image in a manifest of a lower version is refused.
    /// </summary>
    private const int ReferenceImageSince = 3;
    /// <summary>
    /// Below this version the animation list must be absent or empty.
    /// </summary>
    private const int AnimationsSince = 10;

    private static readonly string[] TextureFields = ["format", "width", "height", "hash"];

    /// <summary>
    /// Each of these must be present and not null, whereas TextureFields are tested for presence
    /// alone.
    /// </summary>
    private static readonly string[] ReferenceFields =
        ["name", "plane", "position", "width", "opacity", "visible", "onTop", "image"];

    private static ArchiveScene ReadManifest(ZipArchive zip)
    {
        var entry = zip.GetEntry(A3dArchiveFormat.ManifestEntry);
        Require(entry is not null, "A3D-ARCH-NO-MANIFEST 缺少 manifest.json");
        var root = ParseJson(ReadEntryBytes(entry, A3dArchiveFormat.MaxManifestBytes));
        CheckSchemaVersion(root["schemaVersion"]);
        // Counted on the raw array, so that an excessive number of objects is refused before any
        // records are built for them.
        if (root["objects"] is JsonArray objects)
            RequireSavableCount(objects.Count);
        // Must be noted before MapManifest, which removes a list that is not an array; afterwards
        // a malformed value would look like an absent one. An absent or null value is accepted.
        bool animationsAreList = root["animations"] is null or JsonArray;
        var scene = MapManifest(root);
        ValidateAndNormalize(scene, root);
        Require(animationsAreList, "动画清单必须是数组");
        Require(scene.SchemaVersion >= AnimationsSince || scene.Animations.Count == 0, "动画清单需要schema 10");
        if (ArchiveAnimation.FindListProblem(scene.Animations, requireBytes: false) is { } problem)
            throw new InvalidDataException(problem);
        if (scene.ReferenceImage is { } reference)
            ValidateReferenceFields(reference, root["referenceImage"]!, scene.SchemaVersion);
        return scene;
    }

    private static JsonObject ParseJson(byte[] bytes)
    {
        try
        {
            // Decoding keeps a leading byte order mark as a character, which the JSON parser would
            // reject.
            string text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
            var options = new JsonDocumentOptions { AllowDuplicateProperties = false };
            // Text such as [] or null parses but is not an object; the exception thrown here is
            // caught just below and reported as bad JSON too.
            return JsonNode.Parse(text, documentOptions: options) as JsonObject ?? throw new JsonException();
        }
        catch (Exception e) when (e is JsonException || e.IsRefusal())
        {
            throw new InvalidDataException("A3D-ARCH-BAD-JSON manifest.json 不是合法 JSON", e);
        }
    }

    /// <summary>
    /// Accepts whole numbers from 1 to the current version: 0 is refused as invalid, 11 as newer,
    /// and "10" in quotes or 2.5 count as missing.
    /// </summary>
    private static void CheckSchemaVersion(JsonNode? token)
    {
        if (token is not JsonValue value || !value.TryGetValue(out int version))
            throw new InvalidDataException("A3D-ARCH-NO-SCHEMA-VERSION 缺少 schemaVersion（版本锚点必备）");
        Require(version > 0, $"A3D-ARCH-BAD-SCHEMA-VERSION schemaVersion={version} 非法");
        if (version > A3dArchiveFormat.SchemaVersion)
            throw new A3dVersionNewerException(version, A3dArchiveFormat.SchemaVersion);
    }

    private static ArchiveScene MapManifest(JsonObject root)
    {
        // The two lists are filled in place, which only an array can do; anything else leaves them empty.
        foreach (string list in (string[])["animations", "objects"])
        {
            if (root[list] is not JsonArray)
                root.Remove(list);
        }

        try
        {
            return root.Deserialize(A3dArchiveFormat.ManifestType)!;
        }
        catch (Exception e) when (e is JsonException || e.IsRefusal())
        {
            throw new InvalidDataException(BadManifest, e);
        }
    }

    private static void ValidateAndNormalize(ArchiveScene scene, JsonObject root)
    {
        // A null in the JSON array becomes a null element, which the loop below would dereference.
        Require(scene.Objects.TrueForAll(obj => obj is not null), BadManifest);
        var guids = new HashSet<string>();
        foreach (var (i, obj) in scene.Objects.Index())
        {
            Require(!string.IsNullOrEmpty(obj.Guid), $"A3D-ARCH-GUID-EMPTY 对象 {i} guid 缺失或为空");
            Require(guids.Add(obj.Guid), $"A3D-ARCH-GUID-DUP 对象 {i} guid 重复：{obj.Guid}");
            // The list is filled in array order, so index i addresses the same object in the
            // records and in the raw JSON.
            new ObjectValidator(obj, root["objects"]![i]!, i, scene.SchemaVersion).Run();
        }

        // Runs after the loop because it needs the full set of guids. An empty current guid is
        // allowed.
        Require(
            string.IsNullOrEmpty(scene.CurrentGuid) || guids.Contains(scene.CurrentGuid),
            $"A3D-ARCH-CURRENT-UNKNOWN currentGuid={scene.CurrentGuid} 不在对象清单中");
    }

    private static void ValidateReferenceFields(ArchiveReferenceImage reference, JsonNode token, int version)
    {
        const string Code = "A3D-ARCH-REFERENCE-FIELD";
        Require(version >= ReferenceImageSince, $"{Code} 参考图字段或版本无效");
        // The indexer gives null both for an absent key and for an explicit JSON null, so either
        // one is refused.
        if (Array.Find(ReferenceFields, key => token[key] is null) is { } field)
            throw new InvalidDataException($"{Code} 缺少参考图字段 {field}");
        if (FirstMissingKey(token["image"], TextureFields) is { } imageField)
            throw new InvalidDataException($"{Code} 缺少图像字段 {imageField}");
        ValidateReference(reference, requireBytes: false, Code);
    }

    /// <summary>
    /// Tests presence, so a key that holds null counts as there. If the token is not an object, the
    /// first key is returned: format, for TextureFields.
    /// </summary>
    private static string? FirstMissingKey(JsonNode? token, string[] keys) =>
        Array.Find(keys, key => token is not JsonObject fields || !fields.ContainsKey(key));
}
