namespace Mirelune.Platform;

/// <summary>Hands a web link to the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens an absolute http or https link; any other link is refused with a log line.
    /// True when the link was handed on.
    /// </summary>
    bool Open(string url);
}
