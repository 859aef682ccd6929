namespace Mirelune.DemoServer.Faults;

/// <summary>
/// Fault rules by path prefix, changed by tests while the app runs so its fixed URLs can start
/// failing mid-run. A request takes the rule with the longest prefix of its path.
/// </summary>
public sealed class FaultRules
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, FaultRule> rules = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes requests whose path starts with <paramref name="pathPrefix"/> fail as <paramref name="rule"/> says, replacing any rule for the same prefix.</summary>
    public void Set(string pathPrefix, FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        ArgumentNullException.ThrowIfNull(rule);
        if (!pathPrefix.StartsWith('/'))
        {
            throw new ArgumentException("A path prefix starts with '/'.", nameof(pathPrefix));
        }

        if (rule.Problem() is { } problem)
        {
            throw new ArgumentException(problem, nameof(rule));
        }

        lock (gate)
        {
            rules[pathPrefix] = rule;
        }
    }

    /// <summary>Removes every rule.</summary>
    public void Clear()
    {
        lock (gate)
        {
            rules.Clear();
        }
    }

    /// <summary>The rule for this request's path, if any, using up one of its remaining requests.</summary>
    internal FaultRule? Take(string path)
    {
        lock (gate)
        {
            string? best = null;
            foreach (var prefix in rules.Keys)
            {
                if (path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && (best is null || prefix.Length > best.Length))
                {
                    best = prefix;
                }
            }

            if (best is null)
            {
                return null;
            }

            var rule = rules[best];
            if (rule.Remaining == 1)
            {
                rules.Remove(best);
            }
            else if (rule.Remaining > 1)
            {
                rules[best] = rule with { Remaining = rule.Remaining - 1 };
            }

            return rule;
        }
    }
}
