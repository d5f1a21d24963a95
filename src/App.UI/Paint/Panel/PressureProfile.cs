/*
 * Carries pressure settings between a brush and stored JSON. Of and ToJson produce the text, Parse
 * accepts only a valid profile, and Apply writes one to a brush. The parameter defaults serve as
 * the calibration when nothing usable is stored, and they also fill in properties missing from the
 * JSON.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Velk.App.Paint;
using Velk.Core.Paint;

namespace Velk.App.UI;

/// <summary>The pressure settings kept for one pen model.</summary>
internal sealed record PressureProfile(
    int Schema = 1, bool Size = true, bool Opacity = false,
    float Exponent = 1, float Low = 0, float High = 1, float MinimumSize = 0.25f)
{
    private const int MaxJsonLength = 2048;

    private static readonly JsonSerializerOptions Format = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// Derived, so kept out of the JSON. High must lie at least 0.01 above Low, which keeps the
    /// pressure range from being empty: Low 0.5 needs High from 0.51 to 1.
    /// </summary>
    [JsonIgnore]
    public bool Valid =>
        this is { Schema: 1, Exponent: >= 0.25f and <= 4, Low: >= 0 and <= 0.95f, MinimumSize: >= 0.01f and <= 1 }
        && High >= Low + 0.01f && High <= 1;

    public static PressureProfile Of(PaintBrushSpec spec) =>
        new(1, spec.PressureSize, spec.PressureOpacity,
            spec.PressureExponent, spec.PressureLow, spec.PressureHigh, spec.MinimumSize);

    /// <summary>Null for anything but a valid profile.</summary>
    public static PressureProfile? Parse(string? json)
    {
        // Rejects null as well as text over the limit, before any parsing.
        if (json is not { Length: <= MaxJsonLength })
            return null;
        try
        {
            return JsonSerializer.Deserialize<PressureProfile>(json, Format) is { Valid: true } profile ? profile : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Format);

    public void Apply(BrushSettings brush)
    {
        (brush.pressureEnabled, brush.pressureOpacityEnabled) = (Size, Opacity);
        (brush.pressureExponent, brush.pressureLow, brush.pressureHigh, brush.pressureMinimumSize) =
            (Exponent, Low, High, MinimumSize);
    }
}
