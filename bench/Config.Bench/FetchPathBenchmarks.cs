using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Mirelune.DemoServer.Content;
using Mirelune.Sdk;

namespace Mirelune.Bench.Config;

/// <summary>
/// The fetch routine's work on a received body (unescape, parse, serialise for the log) for a
/// document listing 1,000 promoted apps, next to a plain reflection-based round trip of the same
/// text with the serializer alone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
// The harness derives from benchmark classes, so they cannot be sealed.
public class FetchPathBenchmarks
{
    private static readonly JsonSerializerOptions Bare = new() { IncludeFields = true };

    private string body = "";

    [GlobalSetup]
    public void BuildBody() => body = ConfigDocument.Build(new Uri("http://127.0.0.1:8080/"), promotedAppCount: 1000);

    [Benchmark(Baseline = true)]
    public string BareSerializerRoundTrip() =>
        JsonSerializer.Serialize(JsonSerializer.Deserialize<ZvCrossPromoAssetRoot>(body, Bare), Bare);

    [Benchmark]
    public string FetchPath()
    {
        if (!ConfigUnescape.TryUnescape(body, out var text, out var error) || !ConfigJson.TryParse(text, out var record, out error))
        {
            throw new InvalidOperationException(error);
        }
        return ConfigJson.Serialize(record);
    }
}
