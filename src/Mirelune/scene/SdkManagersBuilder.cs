using Mirelune.Engine;
using Mirelune.Sdk;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The node of the two SDK singletons, which lives across scenes. The ad-network manager comes
/// first: the configuration service hands it the ad-unit ids from its own creation step.
/// </summary>
internal static class SdkManagersBuilder
{
    public static ZelvanSdkManager Build(EngineRuntime runtime, AppSettings settings)
    {
        var node = runtime.CreateNode("SdkManagers");
        node.AddComponent<AdmobManager>().ProbeUrl = settings.ProbeUrl;
        var sdk = node.AddComponent<ZelvanSdkManager>();
        sdk.DefaultDataString = BuiltInConfig.Document;
        sdk.APIDataSettings = new APIDataClass { ConfigFileURL = settings.ConfigUrl };
        sdk.PrivacyPolicyLink = settings.PrivacyPolicyUrl;
        return sdk;
    }
}
