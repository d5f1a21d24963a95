using System.Text.Json;

namespace Velk.Platform.Graphics;

public sealed partial class Material
{
    /// <summary>
    /// A new material from its packaged file ("Materials/Name" is assets/materials/Name.json), which gives a "shader" and may
    /// give "properties" as numbers or arrays of them. Null if the file or its shader is missing or faulty.
    /// </summary>
    public static Material? Load(string resourcePath)
    {
        string file = $"materials/{Path.GetFileName(resourcePath)}.json";
        if (Host.Current.Graphics.ReadAsset(file) is not { } text) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            return FromJson(document.RootElement, Path.GetFileName(resourcePath));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"[Graphics] Cannot read the material {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>The packaged material, else one of the named shader, else one of the lit shader.</summary>
    /// <param name="source">Which of the three it was, for the log.</param>
    public static Material LoadOrFallBack(string resourcePath, string shaderName, out string source)
    {
        source = $"Resources:{resourcePath}";
        if (Load(resourcePath) is { } packaged) return packaged;

        var shader = Shader.Find(shaderName);
        source = shader != null ? $"着色器 {shaderName}（材质资源缺失）" : $"Lit 回退（缺少着色器 {shaderName}）";
        return new Material(shader ?? Shader.Find(Shader.LitName));
    }

    private static Material? FromJson(JsonElement root, string name)
    {
        if (Shader.Find(root.GetProperty("shader").ToString()) is not { } shader) return null;
        var material = new Material(shader) { Name = name };
        if (!root.TryGetProperty("properties", out var properties)) return material;
        foreach (var property in properties.EnumerateObject()) material.SetVector(property.Name, ReadVector(property.Value));
        return material;
    }

    private static Vector4 ReadVector(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) return new Vector4(value.GetSingle(), 0f, 0f, 0f);
        Vector4 vector = default;
        for (int i = 0; i < Math.Min(4, value.GetArrayLength()); i++) vector[i] = value[i].GetSingle();
        return vector;
    }
}
