/*
 * Runs one soak from an optional seed and act count, and exits with 0 for no problems, 1 for some,
 * 2 for bad arguments.
 */
using Velk.Soak;

const int defaultActs = 20_000;
if (args.Length > 2 || !args.All(argument => int.TryParse(argument, out int number) && number > 0))
{
    Console.Error.WriteLine("Usage: Soak [seed [acts]]");
    return 2;
}

int[] numbers = [.. args.Select(int.Parse)];
var run = new SoakRun(numbers is [var seed, ..] ? seed : 1, numbers is [_, var acts] ? acts : defaultActs, Console.WriteLine);
run.Execute();
Console.WriteLine(run.Summary);
return run.Problems.Count == 0 ? 0 : 1;
