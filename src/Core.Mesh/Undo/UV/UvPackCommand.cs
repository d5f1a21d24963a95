/*
 * Lays out the participating islands anew and moves each one's UVs to its placement. The first run
 * plans and captures the UVs as they were; later runs reuse both, so a redo repeats the first
 * layout even if planning anew would differ. Undo comes from the base class, which writes the
 * captured UVs back.
 */
using System.Runtime.InteropServices;
using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh.Undo;

/// <summary>Packs the islands of the unit tile at one texel density. A negative pad means the default.</summary>
public sealed class UvPackCommand(Guid targetGuid, UvIslands? islands, float padUv, bool allowRotate) : UvEditCommand(targetGuid)
{
    private readonly float _padUv = padUv < 0 ? UvPackMath.DefaultPadUv : padUv;
    private int[] _participants = [];
    private UvPackResult? _result;
    private int _affectedFaces;

    public override UndoCommandType CommandType => UndoCommandType.UvAutoPack;
    public override int AffectedFaceCount => _affectedFaces;
    public int ParticipantCount => _participants.Length;

    /// <summary>The plan of the first execution.</summary>
    public UvPackResult Result => _result ?? UvPackResult.Infeasible;

    public UvPackResult ResultForTest => Result;
    public IReadOnlyList<int> ParticipantsForTest => _participants;

    public override long EstimatedRetainedBytes =>
        base.EstimatedRetainedBytes + UndoMemoryCost.Array(_participants, 4) + UndoMemoryCost.Array(_result?.Placements, 20);

    public override void Execute(EditablePoly? poly)
    {
        if (poly is null || islands is null)
            return;
        // Planning must come before the loop below, because it reads the mesh's UVs, which the
        // loop overwrites.
        _result ??= Plan(poly);
        Vector2[][] before = CaptureOnce(poly);
        // Starts again from zero, or a redo would add its faces to the count of the run before.
        _affectedFaces = 0;
        foreach (var placement in Result.Placements)
        {
            Vector2 min = islands.IslandMin[placement.Island], max = islands.IslandMax[placement.Island];
            var faces = CollectionsMarshal.AsSpan(islands.FacesOfIsland[placement.Island]);
            _affectedFaces += UvSnapshot.WriteMapped(poly, before, faces, uv => UvPackMath.TransformUv(min, max, placement, uv));
        }
    }

    private UvPackResult Plan(EditablePoly poly)
    {
        _participants = UvPackMath.SelectParticipants(poly, islands, _padUv);
        List<UvPackIsland> items = UvPackMath.BuildItems(poly, islands);
        // Items are looked up by island id, so the participants' ids serve as indices into the
        // list.
        return UvPackMath.Plan(Array.ConvertAll(_participants, island => items[island]), _padUv, allowRotate);
    }
}
