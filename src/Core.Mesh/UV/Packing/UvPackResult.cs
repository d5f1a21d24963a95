namespace Velk.Core.Mesh.UV;

/// <summary>A packing plan. <see cref="Utilization"/> is the share of the tile that the islands' boxes cover.</summary>
public readonly record struct UvPackResult(bool Feasible, float Density, float Utilization, UvPackPlacement[] Placements)
{
    public static UvPackResult Infeasible => new(false, 0, 0, []);

    /// <summary>Whether the plan gave up because it would take too long, rather than finding no fit.</summary>
    public bool OverBudget { get; init; }
}
