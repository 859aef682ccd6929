using System.Collections;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Sdk;
using ZelvanSdk;

/// <summary>
/// Registers the device with the registration server once per run and logs the answer. The form
/// carries the device's identifier, so it is posted only once the user's consent is stored: at
/// start when it was given in an earlier run, else in the frame after the panel's accept; never
/// after a close or a decline.
/// </summary>
public sealed class TestAPI : Component
{
    public const string RegistrationPath = "/dev/vorla/public/api/v1/get_device";

    public string ServerURL = "https://devices.mirelune.example" + RegistrationPath;

    /// <summary>From the deployment's setting (see <see cref="PushTokenSetting"/>); the scene may replace it.</summary>
    public string push_token = PushTokenSetting.Read();

    private bool registering;

    protected override void OnFirstRun()
    {
        if (!registering && !PostIfConsented())
        {
            Log.Info("The device registration waits for the user's consent; without it nothing is posted.");
        }
    }

    protected override void OnFrame()
    {
        if (!registering)
        {
            PostIfConsented();
        }
    }

    private bool PostIfConsented()
    {
        if (ZelvanSdkManager.ReadPrivacyChoice(Runtime.Preferences) != PrivacyChoice.Accepted)
        {
            return false;
        }
        registering = true;
        if (push_token.Length == 0)
        {
            Log.Warning($"No push token is set ({PushTokenSetting.EnvironmentVariable}); the device is registered without one.");
        }
        StartRoutine(IEApiCall());
        return true;
    }

    /// <summary>Posts the registration form once; every outcome ends in the log.</summary>
    public IEnumerator IEApiCall()
    {
        KeyValuePair<string, string>[] form =
        [
            new("device_id", Runtime.DeviceId),
            new("device_type", "android"),
            new("lang", "en"),
            new("push_token", push_token),
        ];
        var request = Runtime.Http.PostForm(ServerURL, form, Runtime.Http.SmallBudget(AppBudgets.Of(Runtime).SmallAnswerBytes));
        yield return request;

        if (request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            Log.Error("USer Craetion failed : " + WithoutToken(request.Text));
        }
        else
        {
            Log.Error("data " + WithoutToken(request.Text));
        }
    }

    // A server that echoes the form back must not put the credential into the log.
    private string WithoutToken(string body) =>
        push_token.Length == 0 ? body : body.Replace(push_token, "[push token]", StringComparison.Ordinal);
}
