using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.Sdk;

namespace Mirelune.Bench.Config;

/// <summary>What the configuration service's creation step costs on a first run: reading the built-in document.</summary>
[MemoryDiagnoser]
[ShortRunJob]
// The harness derives from benchmark classes, so they cannot be sealed.
public class CreationParseBenchmarks
{
    [Benchmark]
    [SuppressMessage("Performance", "CA1822", Justification = "The harness runs benchmarks as instance methods only.")]
    public ZvCrossPromoAssetRoot? ParseBuiltInDocument() =>
        ConfigJson.TryParse(BuiltInConfig.Document, out var record, out _) ? record : null;
}
