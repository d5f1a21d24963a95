/*
 * Holds the account's credit figures as TripoJson.ParseBalance reads them, and derives the
 * spendable part without serializing it.
 */
using System.Text.Json.Serialization;

namespace Velk.App.Generation.Tripo;

public sealed class BalanceData
{
    public float Balance { get; set; }

    /// <summary>Credits reserved by running tasks.</summary>
    public float Frozen { get; set; }

    public float Consumed { get; set; }

    [JsonIgnore]
    public float Usable => Balance - Frozen;
}
