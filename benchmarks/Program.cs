using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Validators;
using Perfolizer.Horology;
using Velk.Benchmarks;

if (args is ["blender", "unwrap"])
    return UnwrapComparison.Run();
if (args is ["blender"])
    return BlenderComparison.Run();
if (args is ["scale", ..])
    return ScaleRun.Run(args);

// In process and short, so that the whole suite runs in minutes with one command.
var job = Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(5)
    .WithIterationCount(9)
    .WithIterationTime(TimeInterval.FromMilliseconds(120))
    .WithEvaluateOverhead(false);
var config = ManualConfig.CreateEmpty()
    .AddJob(job)
    .AddLogger(new ProgressLogger())
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddValidator(JitOptimizationsValidator.FailOnError)
    .WithOptions(ConfigOptions.DisableLogFile);

var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length > 0 ? args : ["--filter", "*"], config);
bool withinBudget = BudgetReport.Print(summaries.SelectMany(summary => summary.Reports));
return withinBudget && !summaries.Any(summary => summary.HasCriticalValidationErrors) ? 0 : 1;
