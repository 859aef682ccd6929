using Mirelune.Engine;

namespace Mirelune.Scene;

/// <summary>The SDK node's smaller parts: the in-app review and the once-per-run device registration.</summary>
internal static class SdkServicesBuilder
{
    public static void Build(SceneNode sdkNode, AppSettings settings)
    {
        sdkNode.AddComponent<Review>();
        var registration = sdkNode.AddComponent<TestAPI>();
        registration.ServerURL = settings.RegistrationUrl;
        if (settings.PushToken.Length > 0)
        {
            registration.push_token = settings.PushToken;
        }
    }
}
