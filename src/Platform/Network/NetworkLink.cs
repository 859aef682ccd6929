namespace Mirelune.Platform;

/// <summary>One network interface of the computer, as far as connectivity cares.</summary>
public sealed record NetworkLink(string Name, bool IsUp, bool IsLoopback);
