using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kovra.Bench.Catalogue;

/// <summary>Entry of "Kovra.Bench catalogue": runs the parse benchmark and prints the ratios to the baseline.</summary>
internal static class CatalogueBench
{
    public static int Run(string[] args)
    {
        var size = CatalogueDocument.Generate(1000, 30).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Catalogue: 1000 books x 30 effects x 3 content points, {size / 1048576.0:0.0} MiB of JSON"));

        // In-process: the benchmark needs no second build of the whole app, and a short run is enough for a ratio.
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summary = BenchmarkRunner.Run<CatalogueParseBenchmark>(config, args);
        return Report(summary, size);
    }

    private static int Report(Summary summary, int jsonBytes)
    {
        var rows = summary.Reports.Where(r => r.ResultStatistics is not null).ToList();
        var baseline = rows.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
        if (baseline is null)
        {
            Console.Error.WriteLine("The baseline did not run; no ratios.");
            return 1;
        }

        var baseTime = baseline.ResultStatistics!.Mean;
        var baseBytes = Math.Max(1, baseline.GcStats.GetBytesAllocatedPerOperation(baseline.BenchmarkCase) ?? 1);
        Console.WriteLine();
        // JsonDocument rents its buffers from a pool and allocates almost nothing, so the allocation
        // ratio to it is huge by nature; allocation per byte of JSON is the comparable figure.
        Console.WriteLine("Ratios to JsonDocument.Parse of the same bytes (goal: time within 2x):");
        foreach (var row in rows)
        {
            var bytes = row.GcStats.GetBytesAllocatedPerOperation(row.BenchmarkCase) ?? 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {row.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo,-55} {row.ResultStatistics!.Mean / 1e6,9:0.0} ms  x{row.ResultStatistics.Mean / baseTime,5:0.00} time   {bytes / 1048576.0,8:0.0} MiB allocated (x{(double)bytes / baseBytes:0} the baseline, {(double)bytes / jsonBytes:0.00} per JSON byte)"));
        }

        return 0;
    }
}
