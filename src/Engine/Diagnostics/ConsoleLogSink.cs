namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// The log for people at a terminal: information to standard output, warnings and errors to
/// standard error. A line longer than <see cref="MaxCharacters"/> is cut there, saying how much
/// was left out (whole configuration documents would flood the screen); --verbose prints every
/// line whole, and the --log file always has them whole.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public const int MaxCharacters = 400;

    private readonly bool verbose;
    private readonly TextWriter? output;
    private readonly TextWriter? errors;

    public ConsoleLogSink(bool verbose = false)
    {
        this.verbose = verbose;
    }

    /// <summary>Writes to these writers instead of the console's.</summary>
    internal ConsoleLogSink(bool verbose, TextWriter output, TextWriter errors)
    {
        this.verbose = verbose;
        this.output = output;
        this.errors = errors;
    }

    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
        writer.WriteLine(verbose ? line.ToString() : Cut(line.ToString()));
    }

    /// <summary>The text as the console shows it: whole, or its first characters and how many more there are.</summary>
    internal static string Cut(string text)
    {
        if (text.Length <= MaxCharacters)
        {
            return text;
        }
        // Never leave half of a surrogate pair at the end.
        var keep = char.IsHighSurrogate(text[MaxCharacters - 1]) ? MaxCharacters - 1 : MaxCharacters;
        return $"{text[..keep]}... ({text.Length - keep} more characters; the whole line is in the --log file)";
    }
}
