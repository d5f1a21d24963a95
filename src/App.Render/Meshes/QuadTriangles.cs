namespace Velk.App.Render;

internal static class QuadTriangles
{
    /// <summary>Writes the two triangles of the quad a, b, c, d into its six places of an index list.</summary>
    public static void Write(int[] indices, int quad, int a, int b, int c, int d)
    {
        var six = indices.AsSpan(6 * quad, 6);
        (six[0], six[1], six[2], six[3], six[4], six[5]) = (a, b, c, a, c, d);
    }
}
