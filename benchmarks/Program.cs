using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Validators;
using Perfolizer.Horology;
using Velk.Benchmarks;

if (OwnRuns.For(args) is { } ownRun)
    return ownRun(args);

// These only print, so they go to the console whole and succeed without a table of results.
string[] helps = ["--help", "-h", "-?"];
string[] printing = [.. helps, "--list", "--version", "--info"];
bool printsOnly = args.Any(printing.Contains);
if (args.Any(helps.Contains))
    OwnRuns.PrintHelp();

// In process and short, so that the whole suite runs in minutes with one command.
var job = Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(5)
    .WithIterationCount(9)
    .WithIterationTime(TimeInterval.FromMilliseconds(120))
    .WithEvaluateOverhead(false);
var config = ManualConfig.CreateEmpty()
    .AddJob(job)
    .AddLogger(printsOnly ? ConsoleLogger.Default : new ProgressLogger())
    // The summary's own table, which the progress logger keeps off the console; without it the run warns of an empty one.
    .AddColumnProvider(DefaultColumnProviders.Instance)
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddValidator(JitOptimizationsValidator.FailOnError)
    .WithOptions(ConfigOptions.DisableLogFile);

var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"], config);
if (printsOnly)
    return 0;
bool withinBudget = BudgetReport.Print(summaries.SelectMany(summary => summary.Reports));
return withinBudget && !summaries.Any(summary => summary.HasCriticalValidationErrors) ? 0 : 1;
