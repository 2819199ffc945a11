using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>A benchmark whose every run composes a frame into a draw list.</summary>
public interface IComposesFrames
{
    DrawList LastFrame { get; }
}

/// <summary>
/// The number of draw batches in the frame a benchmark composes: worked out in the host process by setting the
/// case's parameters on a fresh instance, running its global setup and one run of its method.
/// </summary>
public sealed class DrawBatchesColumn : IColumn
{
    private readonly Dictionary<BenchmarkCase, string> _counts = new();

    public string Id => nameof(DrawBatchesColumn);
    public string ColumnName => "Batches";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Draw batches in one composed frame";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (_counts.TryGetValue(benchmarkCase, out var known)) return known;
        var descriptor = benchmarkCase.Descriptor;
        var instance = Activator.CreateInstance(descriptor.Type)!;
        foreach (var p in benchmarkCase.Parameters.Items)
        {
            const BindingFlags member = BindingFlags.Public | BindingFlags.Instance;
            if (descriptor.Type.GetField(p.Name, member) is { } field) field.SetValue(instance, p.Value);
            else descriptor.Type.GetProperty(p.Name, member)?.SetValue(instance, p.Value);
        }
        descriptor.GlobalSetupMethod?.Invoke(instance, null);
        descriptor.WorkloadMethod.Invoke(instance, null);
        var value = instance is IComposesFrames frames ? frames.LastFrame.Batches.Count.ToString() : "-";
        return _counts[benchmarkCase] = value;
    }
}

/// <summary>Adds the <see cref="DrawBatchesColumn"/> to a benchmark class's summary.</summary>
public sealed class BatchesColumnAttribute() : ColumnConfigBaseAttribute(new DrawBatchesColumn());
