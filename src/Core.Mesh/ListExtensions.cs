namespace Velk.Core.Mesh;

public static class ListExtensions
{
    /// <summary>What a reused list always keeps, so that ordinary use never reallocates.</summary>
    public const int RetainedEntries = 4096;

    /// <summary>
    /// Gives back the room of a list that is refilled again and again once it holds far less than it once did. A list never
    /// shrinks by itself, so one huge fill, such as a whole dense mesh selected, would otherwise hold its memory for the rest of
    /// the run. Steady use allocates nothing.
    /// </summary>
    public static void ReleaseExcess<T>(this List<T> list)
    {
        if (list.Capacity > RetainedEntries && list.Capacity > 4 * list.Count)
            list.Capacity = Math.Max(RetainedEntries, 2 * list.Count);
    }
}
