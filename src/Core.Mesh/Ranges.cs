namespace Velk.Core.Mesh;

/// <summary>Runs a loop over items in ranges of a fixed size, side by side when there is more than one.</summary>
internal static class Ranges
{
    /// <summary>
    /// Calls <paramref name="body"/> with the start and end of each range of at most <paramref name="size"/> of the
    /// <paramref name="count"/> items; a single range runs on the calling thread, as starting helpers would cost more.
    /// </summary>
    public static void For(int count, int size, Action<int, int> body)
    {
        int ranges = (count + size - 1) / size;
        if (ranges <= 1)
            body(0, count);
        else
            Parallel.For(0, ranges, range => body(range * size, Math.Min(count, (range + 1) * size)));
    }
}
