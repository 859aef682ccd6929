using System.Text;
using Xunit.Sdk;

namespace Mirelune.Fuzzing;

/// <summary>
/// Runs one door's seeded cases: case i of a run uses seed S + i, where S is MIRELUNE_FUZZ_SEED
/// (or a fixed seed of the door, so CI runs the same cases every time). MIRELUNE_FUZZ_CASES sets
/// how many cases each door runs; unset, a door runs its small CI count. A failing case reports
/// its seed and the settings that replay exactly that case; a case that hangs fails the run too.
/// </summary>
internal static class FuzzCases
{
    public const string CasesVariable = "MIRELUNE_FUZZ_CASES";
    public const string SeedVariable = "MIRELUNE_FUZZ_SEED";

    // A long run reports a handful of distinct failures rather than stopping at the first.
    private const int MaxReported = 5;

    private static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(30);

    public static void Run(string door, int ciCases, Action<Mutator> runCase)
    {
        var count = ReadInt(CasesVariable) ?? ciCases;
        var first = ReadInt(SeedVariable) ?? StableSeed(door);
        var failures = new List<string>();
        for (var i = 0; i < count && failures.Count < MaxReported; i++)
        {
            var seed = unchecked(first + i);
            var replay = $"--- seed {seed} ({SeedVariable}={seed} {CasesVariable}=1 replays it):{Environment.NewLine}";
            // A decoder that loops for ever must fail the run with its seed, not hang it.
            var run = Task.Run(() => runCase(new Mutator(new Random(seed))));
            try
            {
#pragma warning disable RS0030 // the guard that fails a hung case: the case runs on the pool, and this thread only waits for it with a time limit
                if (!run.Wait(CaseTimeout))
#pragma warning restore RS0030
                {
                    failures.Add($"{replay}the case did not end within {CaseTimeout.TotalSeconds} s; later cases were not run");
                    break;
                }
            }
            catch (AggregateException ex)
            {
                failures.Add(replay + ex.InnerException);
            }
        }
        if (failures.Count > 0)
        {
            var report = new StringBuilder()
                .AppendLine($"Door '{door}': {failures.Count} failing case(s) among the cases from seed {first} on.")
                .AppendJoin(Environment.NewLine, failures);
            throw new XunitException(report.ToString());
        }
    }

    private static int? ReadInt(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? int.TryParse(text, out var value) ? value : throw new InvalidOperationException($"{variable} must be a whole number, not '{text}'.")
            : null;

    /// <summary>A seed from the door's name that stays the same from run to run (string hashes do not).</summary>
    private static int StableSeed(string door)
    {
        var hash = 2166136261u;
        foreach (var c in door)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return (int)(hash & 0x7FFF_FFFF) / 1000 * 1000;
    }
}
