/*
 * Turns the arguments into a list of runs, one for each chosen scenario and window, executes them
 * in turn and then reports on all of them. The exit code is 0 when all passed, 1 when any failed
 * and 2 for an unknown name, which stops the program before any run.
 */
using Velk.Smoke;

// Runs the smoke scenarios named by their classes, or all of them.
string[] known = [.. Catalog.All.Select(scenario => scenario.Name)];
if (args.Except(known).ToArray() is [_, ..] unknown)
{
    Console.Error.WriteLine($"Unknown scenario: {string.Join(", ", unknown)}. There are: {string.Join(", ", known)}.");
    return 2;
}

// Walks the catalog rather than the arguments, so the catalog's order holds and a name given twice
// runs once.
ScenarioRun[] runs =
[
    .. from scenario in Catalog.All
       where args.Length == 0 || args.Contains(scenario.Name)
       from window in scenario.Windows
       select new ScenarioRun(scenario, window),
];
foreach (ScenarioRun run in runs)
{
    Console.WriteLine($"--- {run.Title} ---");
    run.Execute();
}

Console.WriteLine();
foreach (ScenarioRun run in runs)
{
    string outcome = run.Problems.Count == 0 ? "ok" : "FAILED";
    Console.WriteLine($"{outcome,-6} {run.Title} ({run.Duration.TotalSeconds:0.0} s) {run.Summary}");
    foreach (string problem in run.Problems.Distinct())
        Console.WriteLine($"       {problem}");
}

int failed = runs.Count(run => run.Problems.Count > 0);
Console.WriteLine($"Smoke scenarios: {runs.Length - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;
