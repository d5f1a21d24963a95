/*
 * Turns the quads of a subdivided mesh into triangles for drawing. Normal slots become the
 * vertices; where the mesh has UVs, slots whose corners disagree on UV are split first. Positions
 * are then looked up through each slot's source vertex, and the quads' corner slots become the
 * triangle indices.
 */
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>
/// Builds the display mesh of a subdivided mesh: one vertex for each normal slot, and more where a UV seam runs through one.
/// </summary>
public static class SubdivMeshBuilder
{
    public static void Build(SubdivMesh sub, RenderMesh mesh, SubdivNormalMode mode)
    {
        ArgumentNullException.ThrowIfNull(sub);
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (sub.QuadCount == 0) return;

        var slots = SubdivNormals.ComputeSet(sub, mode);
        // Must come before the positions are sized and filled, because splitting raises the slot
        // count and extends the slot-to-vertex map.
        if (sub.HasUv) (slots, mesh.Uvs) = SplitByUv(slots, sub.Uvs);

        var positions = GC.AllocateUninitializedArray<Vector3>(slots.SlotCount);
        for (int slot = 0; slot < positions.Length; slot++) positions[slot] = sub.Positions[slots.SlotVertex[slot]];

        int[] indices = GC.AllocateUninitializedArray<int>(6 * sub.QuadCount), corners = slots.CornerSlot;
        for (int quad = 0, c = 0; c < corners.Length; quad++, c += 4)
            QuadTriangles.Write(indices, quad, corners[c], corners[c + 1], corners[c + 2], corners[c + 3]);

        (mesh.Positions, mesh.Normals, mesh.Indices) = (positions, slots.SlotNormals, indices);
    }

    /// <summary>A slot keeps the first UV that it is met with; each other UV gets a copy of it, appended to the slots.</summary>
    private static (SubdivNormalSet Slots, Vector2[] Uvs) SplitByUv(SubdivNormalSet slots, Vector2[] cornerUvs)
    {
        int[] cornerSlot = slots.CornerSlot;
        var firstUvs = new Vector2[slots.SlotCount];
        // Runs backwards so that the lowest corner of each slot writes last and its UV stays.
        for (int corner = cornerSlot.Length - 1; corner >= 0; corner--) firstUvs[cornerSlot[corner]] = cornerUvs[corner];

        var copies = new OrderedDictionary<(int Slot, Vector2 Uv), int>();
        for (int corner = 0; corner < cornerSlot.Length; corner++)
        {
            var key = (Slot: cornerSlot[corner], Uv: cornerUvs[corner]);
            if (key.Uv.Equals(firstUvs[key.Slot])) continue;
            // Copies are numbered on from the existing slots: with 10 slots, the first new pair of
            // slot and UV becomes 10, the next 11, and a repeated pair reuses its number.
            if (!copies.TryGetValue(key, out int copy)) copies.Add(key, copy = slots.SlotCount + copies.Count);
            cornerSlot[corner] = copy;
        }

        var split = new SubdivNormalSet(
            cornerSlot,
            slots.SlotCount + copies.Count,
            WithCopies(slots.SlotNormals, key => slots.SlotNormals[key.Slot]),
            WithCopies(slots.SlotVertex, key => slots.SlotVertex[key.Slot]));
        return (split, WithCopies(firstUvs, key => key.Uv));

        // Appends in the order the copies were added, which is what keeps every array in step with
        // those numbers.
        T[] WithCopies<T>(T[] values, Func<(int Slot, Vector2 Uv), T> valueOf) =>
            copies.Count == 0 ? values : [.. values, .. copies.Keys.Select(valueOf).ToArray()];
    }
}
