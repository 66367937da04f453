using Kovra.Bench.Faults;

namespace Kovra.App.Tests.Downloads;

/// <summary>
/// A few runs of the fault harness (the full one is `Kovra.Bench faults`): hostile network under
/// three cards at once, an update and a kill, then a clean retry; and a handful of damaged
/// catalogues, bundles and marker pairs.
/// </summary>
public sealed class FaultHarnessTests
{
    [Fact]
    public void A_few_hostile_runs_leave_nothing_recorded_that_is_not_whole_and_every_run_recovers()
    {
        var table = FaultHarness.Run(runs: 6, fuzzInputs: 90, seed: 3);
        var problems = string.Join("\n", table.Problems);
        Assert.Equal(6, table.Runs);
        Assert.True(table.FaultsInjected > 0, "no fault was injected");
        Assert.Equal(0, table.RecordedIncomplete);
        Assert.Equal(0, table.OutsideDataDirectory);
        Assert.True(table.CrashesAndHangs + table.FuzzCrashesAndHangs == 0, problems);
        Assert.Equal(table.NeededRecovery, table.Recovered);
        Assert.Equal(90, table.FuzzInputs);
    }
}
