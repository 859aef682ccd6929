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
    public static Option<double?> Seconds(string name, string description, double min, double max, bool minAllowed = true, double? byDefault = null) =>
        Ranged<double>(
            name,
            "SECONDS",
            description,
            "a number of seconds",
            minAllowed ? $"from {Show(min)} to {Show(max)}" : $"above {Show(min)} and at most {Show(max)}",
            byDefault,
            text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                && double.IsFinite(seconds) && (minAllowed ? seconds >= min : seconds > min) && seconds <= max
                    ? seconds
                    : null);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="byDefault"/> is said in the help text.</summary>
    public static Option<int?> Count(string name, string description, int min, int max, int? byDefault = null) =>
        Ranged<int>(
            name,
            "N",
            description,
            "a whole number",
            $"from {Show(min)} to {Show(max)}",
            byDefault,
            text => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) && count >= min && count <= max
                ? count
                : null);

    /// <param name="takes">What the option takes ("a whole number"), and <paramref name="range"/> its range, as the usage message says them.</param>
    /// <param name="parse">The value of a text within the range, or null.</param>
    private static Option<T?> Ranged<T>(string name, string helpName, string description, string takes, string range, double? byDefault, Func<string, T?> parse)
        where T : struct => new(name)
        {
            HelpName = helpName,
            Description = byDefault is { } value ? $"{description} (default {Show(value)}; {range})" : $"{description} ({range})",
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                if (parse(text) is { } parsed)
                {
                    return parsed;
                }
                result.AddError($"{name} takes {takes} {range}, not '{text}'.");
                return null;
            },
        };

    private static string Show(double value) => value.ToString("#,0.###", CultureInfo.InvariantCulture);
}
