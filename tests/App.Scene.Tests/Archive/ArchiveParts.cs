/*
 * Turns a zipped project file into a list of named byte arrays and back, keeping the order of the
 * entries. Of fills the list, tests change entries by name or manifest values by path, and Zip
 * packs the result.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Velk.App.Scene.Tests;

/// <summary>The entries of a project file, to be inspected, altered and zipped again.</summary>
internal sealed class ArchiveParts : List<(string Name, byte[] Bytes)>
{
    /// <summary>
    /// Reading an unknown name gives null; setting one throws, so new entries go in through Add.
    /// </summary>
    public byte[] this[string name]
    {
        get => Find(entry => entry.Name == name).Bytes;
        set => this[FindIndex(entry => entry.Name == name)] = (name, value);
    }

    public string Manifest
    {
        get => Encoding.UTF8.GetString(this["manifest.json"]);
        set => this["manifest.json"] = Encoding.UTF8.GetBytes(value);
    }

    public static ArchiveParts Of(byte[] file)
    {
        using var zip = new ZipArchive(new MemoryStream(file));
        return [.. zip.Entries.Select(entry => (entry.FullName, new BinaryReader(entry.Open()).ReadBytes((int)entry.Length)))];
    }

    /// <summary>
    /// The manifest comes first as text, so that a failed comparison can be read.
    /// </summary>
    public string[] Describe() => [Manifest, .. this.Select(entry => $"{entry.Name} {Convert.ToHexString(entry.Bytes)}")];

    public void Drop(string prefix) => RemoveAll(entry => entry.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Sets the manifest value at a path such as "objects.0.name" to JSON text, or removes it for null.</summary>
    public void Set(string path, string? json)
    {
        var root = JsonNode.Parse(Manifest)!;
        string[] steps = path.Split('.');
        // Walks to the parent of the last step; a path of one step stays at the root.
        var parent = steps[..^1].Aggregate(root, (node, step) => (node is JsonArray ? node[int.Parse(step)] : node[step])!);
        switch (parent, json)
        {
            case (JsonArray array, null): array.RemoveAt(int.Parse(steps[^1])); break;
            case (JsonArray array, _): array[int.Parse(steps[^1])] = "@"; break;
            case (_, null): parent.AsObject().Remove(steps[^1]); break;
            default: parent[steps[^1]] = "@"; break;
        }

        // The placeholder is swapped for the raw text, so "@" with 11 becomes the number 11,
        // unquoted.
        Manifest = root.ToJsonString().Replace("\"@\"", json);
    }

    public byte[] Zip()
    {
        var stream = new MemoryStream();
        // The zip's directory is written on disposal, so this must close before ToArray.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in this)
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(bytes);
            }
        }

        return stream.ToArray();
    }
}
