/*
 * Supplies the P99 column that both login benchmark configs add to the summary table.
 * BenchmarkDotNet asks for one cell per benchmark case, and the text is worked out from that
 * case's result statistics, with a unit chosen here whatever style is passed.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Whistlestop.Portal.Bench;

/// <summary>The 99th percentile of a benchmark's iterations, which BenchmarkDotNet's own columns stop short of.</summary>
internal sealed class Percentile99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the iterations";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        // A case with no report or no results gets a dash instead of a number.
        if (statistics is null)
            return "-";
        var nanoseconds = statistics.Percentiles.Percentile(99);
        // Percentiles come in nanoseconds: 2,500,000 is shown as 2.5 ms, 350,000 as 350.0 us.
        return nanoseconds >= 1e6 ? $"{nanoseconds / 1e6:0.0} ms" : $"{nanoseconds / 1e3:0.0} us";
    }
}
