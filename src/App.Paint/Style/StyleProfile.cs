/*
 * Describes how each display style looks and which brushes and surface channels it allows. Get
 * turns a PaintStyle into a preset, and each preset sets only what differs from the field
 * initialisers. Changing an initialiser therefore changes every preset that does not override it.
 */
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.Paint;

/// <summary>The presentation preset of a display style. Each preset is a new instance.</summary>
public sealed class StyleProfile
{
    public PaintStyle Style;
    public string DisplayName = "白模";
    public bool enableLight;
    public float lightIntensity;
    public float lightAngle;
    public Color lightColor = Color.White;
    public Color bgColor = new(0.23f, 0.23f, 0.23f);
    public float fov = 35;
    public Color shadowColor = new(0.5f, 0.5f, 0.6f);
    public float rampThreshold = 0.5f;
    public float rampSmooth = 0.1f;
    public float outlineWidth = 0.004f;
    public Color outlineColor = new(0.1f, 0.1f, 0.18f);
    public float ambientIntensity = 1;
    public float reflectionStrength = 0.5f;

    /// <summary>Indexed by <see cref="PaintBrushKind"/>.</summary>
    public bool[] allowedBrushTypes = [true, true, true, true, true];

    public bool allowMetallic;
    public bool allowRoughness;
    public bool allowHeight;
    /// <summary>
    /// Both ranges start as 0 to 0; PbrConfig raises only the maxima, which gives 0 to 1.
    /// </summary>
    public float metallicMin;
    public float metallicMax;
    public float roughnessMin;
    public float roughnessMax;

    public static StyleProfile WhiteModelConfig => new();

    /// <summary>
    /// Brush kinds 0, 1 and 3 stay allowed, while 2 and 4 are barred. Metallic, roughness and
    /// height keep their false defaults.
    /// </summary>
    public static StyleProfile ToonConfig => new()
    {
        Style = PaintStyle.Toon, DisplayName = "卡通", fov = 30, bgColor = new(0.53f, 0.81f, 0.92f),
        enableLight = true, lightIntensity = 1.1f, lightAngle = 45, lightColor = new(1, 0.88f, 0.69f),
        allowedBrushTypes = [true, true, false, true, false],
    };

    public static StyleProfile PbrConfig => new()
    {
        Style = PaintStyle.Pbr, DisplayName = "写实", fov = 40,
        enableLight = true, lightIntensity = 1.2f, lightAngle = 45,
        allowMetallic = true, allowRoughness = true, allowHeight = true, metallicMax = 1, roughnessMax = 1,
    };

    /// <summary>
    /// A value without its own arm gets the white model instead of an exception, so the result's
    /// Style can differ from the argument.
    /// </summary>
    public static StyleProfile Get(PaintStyle style) => style switch
    {
        PaintStyle.Pbr => PbrConfig,
        PaintStyle.Toon => ToonConfig,
        _ => WhiteModelConfig,
    };
}
