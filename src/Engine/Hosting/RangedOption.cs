using System.CommandLine;
using System.Globalization;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// Numeric options with a stated range: the help text names it, and a value outside it (or no
/// number at all: NaN, infinity, a word) is an error of the command line, said with the range,
/// never a failure later on.
/// </summary>
public static class RangedOption
{
    /// <summary>
    /// A number of seconds from <paramref name="min"/> (or above it, when <paramref name="minAllowed"/>
    /// is false) to <paramref name="max"/>; <paramref name="byDefault"/> is said in the help text.
    /// </summary>
    public static Option<double?> Seconds(string name, string description, double min, double max, bool minAllowed = true, double? byDefault = null)
    {
        var range = minAllowed ? $"from {Show(min)} to {Show(max)}" : $"above {Show(min)} and at most {Show(max)}";
        return new Option<double?>(name)
        {
            HelpName = "SECONDS",
            Description = Describe(description, range, byDefault),
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    && double.IsFinite(seconds) && (minAllowed ? seconds >= min : seconds > min) && seconds <= max)
                {
                    return seconds;
                }
                result.AddError($"{name} takes a number of seconds {range}, not '{text}'.");
                return null;
            },
        };
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="byDefault"/> is said in the help text.</summary>
    public static Option<int?> Count(string name, string description, int min, int max, int? byDefault = null)
    {
        var range = $"from {Show(min)} to {Show(max)}";
        return new Option<int?>(name)
        {
            HelpName = "N",
            Description = Describe(description, range, byDefault),
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) && count >= min && count <= max)
                {
                    return count;
                }
                result.AddError($"{name} takes a whole number {range}, not '{text}'.");
                return null;
            },
        };
    }

    private static string Describe(string description, string range, double? byDefault) =>
        byDefault is { } value ? $"{description} (default {Show(value)}; {range})" : $"{description} ({range})";

    private static string Show(double value) => value.ToString("#,0.###", CultureInfo.InvariantCulture);
}
