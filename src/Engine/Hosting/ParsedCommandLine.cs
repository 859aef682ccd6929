using System.CommandLine;

namespace Mirelune.Engine.Hosting;

/// <summary>
/// One command line, read: the engine's options, the app's through <see cref="Value{T}"/>, and
/// what was wrong with it. With errors the options are the defaults and must not be run.
/// </summary>
public sealed class ParsedCommandLine(ParseResult parsed, HostOptions options, IReadOnlyList<string> errors, bool helpAsked)
{
    public HostOptions Options { get; } = options;

    /// <summary>One message per problem, as the user should read it.</summary>
    public IReadOnlyList<string> Errors { get; } = errors;

    /// <summary>Whether -h, --help, -? or /? was given; nothing else is then done.</summary>
    public bool HelpAsked { get; } = helpAsked;

    /// <summary>The value of one of the app's options, or its default when it was not given.</summary>
    public T? Value<T>(Option<T> option) => parsed.GetValue(option);
}
