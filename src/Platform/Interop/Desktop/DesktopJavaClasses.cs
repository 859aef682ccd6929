namespace Mirelune.Platform;

/// <summary>The Java classes the desktop provides: the engine's player class and what hangs off it.</summary>
public sealed class DesktopJavaClasses(INetworkLinkSource links) : IJavaClassLoader
{
    public IJavaPeer? FindClass(string className) =>
        className == JavaClassNames.EnginePlayer ? new DesktopPlayerClass(new DesktopActivity(links)) : null;
}
