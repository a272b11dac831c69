using System.Collections.Immutable;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvane.Bench;

/// <summary>
/// Groups a joined summary by suite: the harness's own key leaves the class out, so every suite
/// without parameters lands in one group with several baselines, and a group like that has no ratio.
/// </summary>
internal sealed class SuiteOrderer : IOrderer
{
    private readonly IOrderer _inner = DefaultOrderer.Instance;

    public IEnumerable<BenchmarkCase> GetExecutionOrder(ImmutableArray<BenchmarkCase> benchmarksCase, IEnumerable<BenchmarkLogicalGroupRule>? order = null) =>
        _inner.GetExecutionOrder(benchmarksCase, order);

    public IEnumerable<BenchmarkCase> GetSummaryOrder(ImmutableArray<BenchmarkCase> benchmarksCases, Summary summary) =>
        benchmarksCases.GroupBy(b => b.Descriptor.Type.FullName, StringComparer.Ordinal)
            .SelectMany(g => _inner.GetSummaryOrder([.. g], summary));

    public string? GetHighlightGroupKey(BenchmarkCase benchmarkCase) => _inner.GetHighlightGroupKey(benchmarkCase);

    public string GetLogicalGroupKey(ImmutableArray<BenchmarkCase> allBenchmarksCases, BenchmarkCase benchmarkCase) =>
        benchmarkCase.Descriptor.Type.FullName + "-" + _inner.GetLogicalGroupKey(allBenchmarksCases, benchmarkCase);

    public IEnumerable<IGrouping<string, BenchmarkCase>> GetLogicalGroupOrder(IEnumerable<IGrouping<string, BenchmarkCase>> logicalGroups, IEnumerable<BenchmarkLogicalGroupRule>? order = null) =>
        _inner.GetLogicalGroupOrder(logicalGroups, order);

    public bool SeparateLogicalGroups => true;
}
