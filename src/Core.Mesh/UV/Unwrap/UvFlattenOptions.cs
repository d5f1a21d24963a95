namespace Velk.Core.Mesh.UV;

public enum UvFlattenMethod : byte
{
    PlanarProjection,
    ConformalLSCM,
}

public sealed record UvFlattenOptions
{
    public static UvFlattenOptions Default => new();

    /// <summary>Lays the islands out in shelves and shrinks the layout into the unit square.</summary>
    public bool PackIntoUnit { get; set; } = true;

    public UvFlattenMethod Method { get; set; }

    /// <summary>The total UV area that the islands are scaled to before the layout.</summary>
    public float TargetArea { get; set; } = UvUnwrapper.TargetUvArea;

    /// <summary>Between islands and between shelves, in UV units.</summary>
    public float Gap { get; set; } = 0.01f;

    public UvFlattenOptions Copy() => this with { };
}
