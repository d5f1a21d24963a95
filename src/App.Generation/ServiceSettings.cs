using Velk.Core.Mesh;
using Velk.Platform;
using Velk.Platform.Net;

namespace Velk.App.Generation;

/// <summary>The addresses in the user's settings.json, read once when first needed. None is built in.</summary>
public sealed class ServiceSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, string> _values = Load(Path.Combine(Host.Current.Folders.Persistent, FileName));

    public static ServiceSettings Current => Host.Current.Shared<ServiceSettings>();

    /// <summary>The address under <paramref name="name"/>; null when it is unset or not https.</summary>
    public string? Address(string name) =>
        _values.GetValueOrDefault(name) is var text && HttpsAddress.IsValid(text) ? text : null;

    /// <summary>Sets an address for this run only.</summary>
    public void SetForTest(string name, string address) => _values[name] = address;

    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (!File.Exists(path))
                return [];
            if (JsonText.ReadStrings(File.ReadAllText(path)) is { } values)
                return values;
            Log.Warning($"[Settings] {path} is not a JSON object");
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[Settings] cannot read {path}: {e.Message}");
        }

        return [];
    }
}
