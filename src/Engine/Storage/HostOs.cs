namespace Mirelune.Engine.Storage;

/// <summary>
/// The desktop platforms whose conventions differ (folders, openers). Code that differs per
/// platform takes one of these, so every branch can be tested on any machine.
/// </summary>
public enum HostOs
{
    Linux,
    Windows,
    MacOS,
}
