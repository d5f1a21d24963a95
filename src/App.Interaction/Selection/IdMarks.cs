namespace Velk.App.Interaction;

/// <summary>One flag for each vertex or face: sorts and de-duplicates ids in linear time, and drops those out of range.</summary>
internal static class IdMarks
{
    public static bool[] From(IEnumerable<long> ids, int count)
    {
        var marks = new bool[count];
        foreach (var id in ids)
        {
            if (id >= 0 && id < count)
                marks[id] = true;
        }
        return marks;
    }

    public static List<int> ToAscending(bool[] marks)
    {
        var ids = new List<int>();
        for (var id = 0; id < marks.Length; id++)
        {
            if (marks[id])
                ids.Add(id);
        }
        return ids;
    }
}
