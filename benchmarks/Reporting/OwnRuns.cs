/*
 * Holds a table of the runs that bypass the benchmark suite, and picks one by matching the
 * arguments. For takes the first entry whose test accepts them; if none does, Array.Find gives a
 * default tuple whose Run is null, which sends the caller on to the suite. PrintHelp lists the
 * same table, so a new entry shows up in both.
 */
namespace Velk.Benchmarks;

/// <summary>The runs of our own beside the suite, each named by its first arguments; each prints a table of its own.</summary>
internal static class OwnRuns
{
    /// <summary>
    /// The first match wins, so a narrower pattern belongs ahead of a wider one. Patterns without a
    /// slice match an exact number of arguments: "blender unwrap" is taken, while "blender unwrap
    /// x" falls through to the suite. Those ending in a slice accept further words, which the run
    /// itself reads.
    /// </summary>
    private static readonly (string Usage, string Does, Func<string[], bool> Takes, Func<string[], int> Run)[] Runs =
    [
        ("blender", "our jobs and Blender's on one torus of 100,000 quads, by turns: subdivide, extrude, OBJ and GLB export, GLB import",
            args => args is ["blender"], _ => BlenderComparison.Run()),
        ("blender unwrap", "our conformal unwrap and Blender's on the same patches, by turns",
            args => args is ["blender", "unwrap"], _ => UnwrapComparison.Run()),
        ("blender tasks", "a start's take-up of the AI page's task record at three sizes, ours and the same job in Blender's Python",
            args => args is ["blender", "tasks"], _ => TaskRecordComparison.Run()),
        ("scale model <file.glb>", "writes a torus of 1,000,000 triangles as a GLB, to import into the studio",
            args => args is ["scale", "model", _], ScaleRun.Run),
        ("scale [blender] [keep]", "the main jobs on 10k, 100k and 1M triangles and 10k and 100k quads, Blender beside where it does the same; keep leaves the files",
            args => args is ["scale", ..], ScaleRun.Run),
        ("import-cost [case… | file.glb…]", "time and peak memory of files that ask for more than they carry; the textured ones beside Blender",
            args => args is ["import-cost", ..], ImportCostRun.Run),
        ("export-cost [blender]", "GLB export of 1,500, 3,000 and 6,000 boxes until flushed to disk, Blender beside it",
            args => args is ["export-cost", ..], ExportCostRun.Run),
    ];

    /// <summary>The run that the arguments name; null for the suite.</summary>
    public static Func<string[], int>? For(string[] args) => Array.Find(Runs, run => run.Takes(args)).Run;

    /// <summary>Our runs, ahead of the suite's options.</summary>
    public static void PrintHelp()
    {
        Console.WriteLine("Runs of our own, each with a table of its own (without Blender on the path, only our figures):");
        // Pads every usage to the longest one, so that the descriptions line up.
        int width = Runs.Max(run => run.Usage.Length);
        foreach (var run in Runs)
            Console.WriteLine($"  {run.Usage.PadRight(width)}  {run.Does}");
        Console.WriteLine();
        Console.WriteLine("Any other arguments go to the suite, whose options follow.");
        Console.WriteLine();
    }
}
