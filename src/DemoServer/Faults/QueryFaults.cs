using System.Globalization;

namespace Mirelune.DemoServer.Faults;

/// <summary>
/// Reads fault switches from a request's own query string (`_status`, `_delay`, `_slow`, `_cut`,
/// `_stall`), so one request can fail without touching the server's rules. A switch given in the
/// query wins over the same field of a rule set on the server.
/// </summary>
internal static class QueryFaults
{
    /// <summary>The rule with the query's switches laid over <paramref name="baseRule"/>, or the reason a switch cannot be read.</summary>
    public static FaultRule Apply(IQueryCollection query, FaultRule baseRule, out string? problem)
    {
        problem = null;
        var rule = baseRule;
        if (Read(query, "_status", ref problem) is { } status)
        {
            rule = rule with { Status = (int)status };
        }

        if (Read(query, "_delay", ref problem) is { } delay)
        {
            rule = rule with { DelayMs = (int)delay };
        }

        if (Read(query, "_slow", ref problem) is { } slow)
        {
            rule = rule with { BytesPerSecond = (int)slow };
        }

        if (Read(query, "_cut", ref problem) is { } cut)
        {
            rule = rule with { CutAfterBytes = cut };
        }

        if (Read(query, "_stall", ref problem) is { } stall)
        {
            rule = rule with { StallMs = (int)stall };
        }

        return rule;
    }

    private static long? Read(IQueryCollection query, string name, ref string? problem)
    {
        if (!query.TryGetValue(name, out var values))
        {
            return null;
        }

        // Whole non-negative numbers only: a typo must fail loudly, not turn the fault off.
        var text = values.ToString();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= int.MaxValue)
        {
            return value;
        }

        problem ??= $"{name} must be a whole number from 0 to {int.MaxValue}, not '{text}'";
        return null;
    }
}
