/*
 * Maps between PrimitiveParams and a flat list of numbers. FieldsOf lists the fields of a kind in
 * display order, and Build takes values in that same order, clamps each and writes it back through
 * With. The field ids join the two: an id that FieldsOf gives out needs an arm in With, or its
 * edits are dropped without an error.
 */
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI;

/// <summary>Turns a primitive's parameters into the fields the inspector shows, and edited values back into parameters.</summary>
public static class PrimitiveParamFields
{
    public const float SizeMin = 0.001f;
    public const float SizeMax = 100;
    public const int SegmentsMin = 3;
    public const int SegmentsMax = 64;
    public const int RingsMin = 2;
    public const int RingsMax = 64;

    /// <summary>
    /// Three decimals are just enough to show SizeMin.
    /// </summary>
    public static PrimitiveField Size(string id, string label, float value) => new(id, label, value, SizeMin, SizeMax, 3);

    public static PrimitiveField Segments(int value) => new("segments", "分段", value, SegmentsMin, SegmentsMax, 0);

    public static PrimitiveField Rings(int value) => new("rings", "环数", value, RingsMin, RingsMax, 0);

    public static string TitleOf(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => "盒",
        PrimitiveKind.Sphere => "球",
        PrimitiveKind.Cylinder => "圆柱",
        PrimitiveKind.Torus => "圆环",
        PrimitiveKind.Plane => "平面",
        PrimitiveKind.Frustum => "圆台",
        _ => "图元",
    };

    /// <summary>
    /// The torus keeps its tube radius in Height, and the plane shows Size.X as its one size. A
    /// kind without an arm has no fields, so Build returns its parameters unchanged.
    /// </summary>
    public static List<PrimitiveField> FieldsOf(PrimitiveParams p) => p.Kind switch
    {
        PrimitiveKind.Box =>
            [Size("sx", "尺寸X", p.Size.X), Size("sy", "尺寸Y", p.Size.Y), Size("sz", "尺寸Z", p.Size.Z), Segments(p.Segments)],
        PrimitiveKind.Sphere => [Size("radius", "半径", p.Radius), Segments(p.Segments), Rings(p.Rings)],
        PrimitiveKind.Cylinder => [Size("radius", "半径", p.Radius), Size("height", "高", p.Height), Segments(p.Segments)],
        PrimitiveKind.Torus =>
            [Size("radius", "主半径", p.Radius), Size("tube", "管半径", p.Height), Segments(p.Segments), Rings(p.Rings)],
        PrimitiveKind.Plane => [Size("size", "尺寸", p.Size.X), Segments(p.Segments)],
        PrimitiveKind.Frustum =>
        [
            Size("radius", "下半径", p.Radius), Size("radiusTop", "上半径", p.RadiusTop), Size("height", "高", p.Height),
            Segments(p.Segments),
        ],
        _ => [],
    };

    /// <summary>Values are clamped to their fields; a field without a value keeps its parameter.</summary>
    public static PrimitiveParams Build(PrimitiveParams current, IReadOnlyList<float> values)
    {
        var result = current;
        // Zip pairs by position and stops at the shorter list. For a sphere, the values 2, 200 and
        // 1 give radius 2, 64 segments and 2 rings.
        foreach (var (field, value) in FieldsOf(current).Zip(values))
            result = With(result, field.Id, field.Clamp(value));
        return result;
    }

    /// <summary>
    /// Setting the plane's size writes X and Z alike and sets Y to 0. The casts cut off fractions,
    /// so 12.9 segments become 12.
    /// </summary>
    private static PrimitiveParams With(PrimitiveParams p, string id, float value) => id switch
    {
        "sx" => p with { Size = p.Size with { X = value } },
        "sy" => p with { Size = p.Size with { Y = value } },
        "sz" => p with { Size = p.Size with { Z = value } },
        "size" => p with { Size = new Vector3(value, 0, value) },
        "radius" => p with { Radius = value },
        "radiusTop" => p with { RadiusTop = value },
        "height" or "tube" => p with { Height = value },
        "segments" => p with { Segments = (int)value },
        "rings" => p with { Rings = (int)value },
        _ => p,
    };
}
