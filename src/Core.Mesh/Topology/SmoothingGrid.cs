/*
 * Computes how a set of faces stands on smoothing-group bits and which masks a toggle would leave
 * them with. TargetFaces turns a selection into face ids, MasksOf copies their masks into an array
 * in the same order, and StateOf or ApplyToggle then works on that array alone. Writing the result
 * back to the faces is left to the caller, who must keep the face list to match masks to faces.
 */
namespace Velk.Core.Mesh.Topology;

public enum SmoothingCellState : byte
{
    Off,
    On,
    Partial,
}

/// <summary>The model of the smoothing-group panel: one cell for each mask bit. It never changes the mesh.</summary>
public static class SmoothingGrid
{
    public const int GroupCount = 32;

    public static bool IsValidBit(int bit) => bit is >= 0 and < GroupCount;

    /// <summary>The selected faces and the faces of the selected elements, ascending; unknown ids are skipped.</summary>
    public static List<int> TargetFaces(
        EditablePoly poly, IReadOnlyList<int>? selectedFaces, IReadOnlyList<int>? selectedElements)
    {
        ArgumentNullException.ThrowIfNull(poly);
        // A null selection counts as empty.
        var faces = (selectedFaces ?? []).Where(poly.HasFace);
        if (selectedElements is { Count: > 0 })
        {
            HashSet<int> elements = [.. selectedElements];
            faces = faces.Concat(Enumerable.Range(0, poly.FaceCount).Where(face => elements.Contains(poly.GetElementId(face))));
        }
        // A face can be picked both directly and through its element, so duplicates are dropped
        // here.
        return [.. faces.Distinct().Order()];
    }

    public static uint[] MasksOf(EditablePoly poly, IReadOnlyList<int> faces)
    {
        ArgumentNullException.ThrowIfNull(poly);
        ArgumentNullException.ThrowIfNull(faces);
        return [.. faces.Select(poly.GetSmoothingGroups)];
    }

    public static SmoothingCellState StateForBit(EditablePoly poly, IReadOnlyList<int> faces, int bit)
    {
        CheckBit(bit);
        return StateOf(MasksOf(poly, faces), bit);
    }

    public static SmoothingCellState StateOf(uint[]? masks, int bit)
    {
        CheckBit(bit);
        int count = masks?.Count(mask => (mask >> bit & 1) != 0) ?? 0;
        // Off is tested first because an empty or null array has a count of 0, and an empty one
        // would otherwise equal its own length and read as On.
        return count == 0 ? SmoothingCellState.Off : count == masks?.Length ? SmoothingCellState.On : SmoothingCellState.Partial;
    }

    public static uint[] MasksAfterToggle(EditablePoly poly, IReadOnlyList<int> faces, int bit)
    {
        CheckBit(bit);
        uint[] masks = MasksOf(poly, faces);
        ApplyToggle(masks, bit);
        return masks;
    }

    /// <summary>Clears the bit when every mask has it, and otherwise sets it in all.</summary>
    public static void ApplyToggle(uint[] masks, int bit)
    {
        // The direction is fixed before any mask is written. With masks 01 and 11, bit 1 is
        // Partial, so both become 11; a second toggle finds On and leaves both at 01, so the first
        // mixture does not come back.
        bool turnOff = StateOf(masks, bit) == SmoothingCellState.On;
        ArgumentNullException.ThrowIfNull(masks);
        foreach (ref uint mask in masks.AsSpan())
            mask = turnOff ? mask & ~(1u << bit) : mask | 1u << bit;
    }

    public static uint[] ClearedMasks(int faceCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(faceCount);
        return new uint[faceCount];
    }

    public static int CountSet(uint[]? masks) => masks?.Count(mask => mask != 0) ?? 0;

    private static void CheckBit(int bit)
    {
        if (!IsValidBit(bit))
            throw new ArgumentOutOfRangeException(nameof(bit));
    }
}
