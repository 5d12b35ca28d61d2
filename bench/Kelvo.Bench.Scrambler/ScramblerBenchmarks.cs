using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Main.Runtime;

namespace Kelvo.Bench.Scrambler;

/// <summary>
/// One in-place pass over a 64 MiB buffer, against the rule written out byte by byte as the reference.
/// The throughput column gives GB/s (10^9 bytes per second).
/// </summary>
[Config(typeof(ThroughputConfig))]
public class ScramblerBenchmarks
{
    public const int BufferSize = 64 * 1024 * 1024;

    private readonly byte[] _table = new byte[128];
    private byte[] _buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        _buffer = new byte[BufferSize];
        new Random(1).NextBytes(_buffer);
        // The real table is private; the reference only needs one of the same shape.
        new Random(2).NextBytes(_table);
    }

    [Benchmark(Baseline = true)]
    public void ReferenceByteLoop()
    {
        var buf = _buffer;
        var table = _table;
        for (var i = 0; i < buf.Length; i++)
        {
            var s = i % 8;
            var b = buf[i];
            buf[i] = (byte)(((b << s) | (b >> (8 - s))) ^ table[i % 128]);
        }
    }

    [Benchmark]
    public void Encrypt() => EncryptUtils.Encrypt(_buffer, 0, _buffer.Length);

    [Benchmark]
    public void Decrypt() => EncryptUtils.Decrypt(_buffer, 0, _buffer.Length);

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig()
        {
            AddColumn(new ThroughputColumn());
        }
    }

    private sealed class ThroughputColumn : IColumn
    {
        public string Id => nameof(ThroughputColumn);

        public string ColumnName => "GB/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Bytes processed per second, in 10^9";

        public string GetValue(Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            var mean = report?.ResultStatistics?.Mean;
            return mean is null or 0 ? "-" : (BufferSize / mean.Value).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkDotNet.Running.BenchmarkCase benchmarkCase) => false;
    }
}
