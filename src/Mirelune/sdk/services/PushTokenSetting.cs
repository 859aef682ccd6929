namespace Mirelune.Sdk;

/// <summary>
/// The push-service token the device registers with. It is a credential, so it is supplied where
/// the app is deployed, in the environment variable MIRELUNE_PUSH_TOKEN, and never logged.
/// </summary>
internal static class PushTokenSetting
{
    public const string EnvironmentVariable = "MIRELUNE_PUSH_TOKEN";

    /// <summary>The configured token, or empty when none is set.</summary>
    public static string Read() => Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim() ?? "";
}
