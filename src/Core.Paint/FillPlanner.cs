namespace Velk.Core.Paint;

/// <summary>Picks the faces of one UV island for the fill tool, from one island id per face.</summary>
public static class FillPlanner
{
    /// <summary>The island id of a face that cannot be filled.</summary>
    public const int NoIsland = -1;

    public static bool IsValidStart(ReadOnlySpan<int> faceIsland, int startFace) =>
        (uint)startFace < (uint)faceIsland.Length && faceIsland[startFace] >= 0;

    public static int CountIsland(ReadOnlySpan<int> faceIsland, int startFace) =>
        IsValidStart(faceIsland, startFace) ? faceIsland.Count(faceIsland[startFace]) : 0;

    public static int RequiredCapacity(ReadOnlySpan<int> faceIsland, int startFace) => CountIsland(faceIsland, startFace);

    /// <summary>Writes the island's faces in ascending order until <paramref name="dest"/> is full; returns how many.</summary>
    public static int CollectIsland(ReadOnlySpan<int> faceIsland, int startFace, Span<int> dest)
    {
        if (!IsValidStart(faceIsland, startFace))
            return 0;
        int written = 0;
        for (int face = 0; face < faceIsland.Length && written < dest.Length; face++)
        {
            if (faceIsland[face] == faceIsland[startFace])
                dest[written++] = face;
        }
        return written;
    }
}
