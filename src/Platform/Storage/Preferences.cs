/*
 * Keeps settings as one JSON object in memory, read once by the constructor and written back by
 * Save alone. Setters and Remove change just that object, so their effect is lost unless Save
 * follows. Numbers and flags are held as doubles, and the typed getters go through TryGet, which
 * reports a missing key and a value of the wrong kind alike.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Storage;

/// <summary>Small settings in one JSON file. A value of another kind than the one asked for reads as absent.</summary>
public sealed class Preferences
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _path;
    private readonly JsonObject _values;

    public Preferences(string path)
    {
        _path = path;
        _values = Load(path);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A stored 3.0 reads as 3, while 3.5 and 3e9 give the fallback, because the cast would change
    /// them.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, out double value) && value is >= int.MinValue and <= int.MaxValue && double.IsInteger(value)
            ? (int)value
            : fallback;

    public float GetFloat(string key, float fallback = 0) => TryGet(key, out double value) ? (float)value : fallback;

    public bool GetBool(string key, bool fallback = false) => GetInt(key, fallback ? 1 : 0) != 0;

    [return: NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string key, string? fallback = null) => TryGet(key, out string? value) ? value : fallback;

    /// <summary>
    /// A value set in memory reads back only as the type it was made from, and the numeric getters
    /// ask for double, so an int stored as such would read as absent.
    /// </summary>
    public void SetInt(string key, int value) => _values[key] = (double)value;

    /// <summary>JSON has no non-finite numbers, so storing one removes the key.</summary>
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value))
            _values[key] = (double)value;
        else
            Remove(key);
    }

    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public void SetString(string key, string value) => _values[key] = value;

    public void Remove(string key) => _values.Remove(key);

    /// <summary>Writes the file; on failure it logs, keeps the values in memory and returns false.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.Write(_path, stream => JsonSerializer.Serialize(stream, _values, Indented));
            return true;
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Prefs] cannot write {_path}: {e.Message}");
            return false;
        }
    }

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path))
            return [];
        try
        {
            // Duplicate keys must fail inside this try. Otherwise the object would build its
            // dictionary on first use and throw from a later getter.
            var strict = new JsonDocumentOptions { AllowDuplicateProperties = false };
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: strict) as JsonObject
                ?? throw new JsonException("It does not hold an object.");
        }
        catch (Exception e) when (e is JsonException || e.IsFileError())
        {
            Log.Warning($"[Prefs] cannot read {path}, using the defaults: {e.Message}");
            return [];
        }
    }

    private bool TryGet<T>(string key, [NotNullWhen(true)] out T? value)
    {
        // The out value must be set even when the key is missing and TryGetValue is not reached.
        value = default;
        return _values[key] is JsonValue stored && stored.TryGetValue(out value);
    }
}
