using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A column of a figure a benchmark measured itself, for the whole run or for the row's case.</summary>
internal sealed class BenchFigureColumn(string name, string legend, Func<BenchmarkCase, string> value) : IColumn
{
    /// <summary>A figure measured once for the whole run.</summary>
    public BenchFigureColumn(string name, Func<string> value) : this(name, name + ", measured step by step in this process", _ => value()) { }

    public string Id => nameof(BenchFigureColumn) + name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => value(benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
