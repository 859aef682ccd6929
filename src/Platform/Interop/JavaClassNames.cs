namespace Mirelune.Platform;

/// <summary>Java classes the app reaches through the interop layer.</summary>
public static class JavaClassNames
{
    /// <summary>The engine's player class; its static "currentActivity" is the running activity.</summary>
    public const string EnginePlayer = "com.mirelune.engine.player.EnginePlayerActivity";
}
