/*
 * Extends the benchmark summary with two columns that set this process's interop timings beside
 * those of the separate NLua process. The config adds two instances of one column class, whose
 * flag picks the peer's nanoseconds or the ratio. To fill a cell, the benchmark's method name is
 * mapped to a workload key and looked up in NLuaPeerRun.Results; the first lookup runs the peer
 * and blocks until it is done.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench.Tether;

/// <summary>Adds the NLua peer's figures for the same work and the speed-up over them.</summary>
public sealed class NLuaComparisonConfig : ManualConfig
{
    public NLuaComparisonConfig()
    {
        // Min beside Mean: on a shared machine the fastest iteration is the steadier figure, and the
        // peer reports its best round too.
        AddColumn(StatisticColumn.Min, new PeerColumn(speedUp: false), new PeerColumn(speedUp: true));
    }

    private sealed class PeerColumn(bool speedUp) : IColumn
    {
        /// <summary>
        /// The two instances need different ids, because the summary tells columns apart by id.
        /// </summary>
        public string Id => speedUp ? "NLuaSpeedUp" : "NLuaNs";
        public string ColumnName => speedUp ? "x NLua" : "NLua ns/call";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => speedUp ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => speedUp
            ? "How many times faster than NLua 1.6.0 doing the same work (best iteration against the peer's best round)"
            : "NLua 1.6.0 (bench/NLuaPeer, own process): nanoseconds per call for the same work";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // These keys repeat the names the peer passes to its Report method, so renaming a
            // workload means changing both places.
            string key = benchmarkCase.Descriptor.WorkloadMethod.Name switch
            {
                nameof(LuaInteropBench.StaticCall) => "static_call",
                nameof(LuaInteropBench.PropertyRead) => "property_read",
                nameof(LuaInteropBench.CSharpCallsLua) => "csharp_calls_lua",
                nameof(LuaInteropBench.EmptyCFunction) => "empty_call",
                _ => "",
            };
            // With no figure for the key, the cell shows why the peer gave none, or a dash if it
            // ran without reporting that workload.
            if (!NLuaPeerRun.Results.TryGetValue(key, out double nluaNs))
                return NLuaPeerRun.Error ?? "-";
            if (!speedUp)
                return nluaNs.ToString("F1");
            double? best = summary[benchmarkCase]?.ResultStatistics?.Min;
            // Both figures are nanoseconds per call: 120 from the peer against a best of 40 here
            // gives "3.0x". A missing or zero minimum gives "?" instead of a division.
            return best is > 0 ? (nluaNs / best.Value).ToString("F1") + "x" : "?";
        }
    }
}
