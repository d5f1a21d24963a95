using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

/// <summary>What every answer of the service is wrapped in.</summary>
public sealed class TripoEnvelope<T>
{
    public int Code { get; set; }
    public string? Message { get; set; }
    public T? Data { get; set; }

    [JsonIgnore]
    public bool IsOk => Code == 0;
}
