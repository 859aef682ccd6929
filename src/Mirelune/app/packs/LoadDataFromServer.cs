using System.Collections;
using System.Text.Json;
using Mirelune;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Net;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;
using ZelvanSdk;

/// <summary>
/// Holds the pack catalogue (scene data, in display order) and the app's content record, and
/// offers two content operations for controls: downloading the logo and five screenshots, and
/// putting the numbered logo images of the resources folder into image widgets.
/// </summary>
public sealed class LoadDataFromServer : Component
{
    private static readonly PerRuntime<LoadDataFromServer?> InstancePerRuntime = new();

    public static LoadDataFromServer? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    /// <summary>Address of a content document; the app does not fetch content directly.</summary>
    public string? ServerDataURL;
    public ZelvanSdkManager? ssm;
    public ZelvanThemechanger? sst;

    /// <summary>The app's content record as the scene provides it.</summary>
    public ZvCrossPromoAssetRoot? Data;

    /// <summary>The pack catalogue.</summary>
    public List<ModDataMain> ModsData = [];
    public List<string> ImageData = [];

    /// <summary>Filled by <see cref="SetImageInApp"/>, in order, with "Logo/1" onward.</summary>
    public Image?[] imageReference = [];

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    public void LogModsData() => Log.Info(JsonSerializer.Serialize(ImageData, Mirelune.Sdk.ConfigJsonContext.Default.ListString));

    /// <summary>Kept for the scene's controls: the catalogue is scene data, so nothing is fetched.</summary>
    public void DirectLoadDataFromServer()
    {
    }

    /// <summary>Starts the six image downloads side by side and returns at once.</summary>
    public void UpdateLogoPlayMod()
    {
        StartRoutine(DownloadLogoImageWithURL(Data?.app_logourl, "Logo.png"));
        StartRoutine(DownloadLogoImageWithURL(Data?.app_SS1, "1.png"));
        StartRoutine(DownloadLogoImageWithURL(Data?.app_SS2, "2.png"));
        StartRoutine(DownloadLogoImageWithURL(Data?.app_SS3, "3.png"));
        StartRoutine(DownloadLogoImageWithURL(Data?.app_SS4, "4.png"));
        StartRoutine(DownloadLogoImageWithURL(Data?.app_SS5, "5.png"));
    }

    /// <summary>
    /// One image download into the app data path's "/Resources/Logo/" folder. The file is
    /// replaced only by a body that arrived whole without an error, so a failed request never
    /// wipes the picture an earlier run stored.
    /// </summary>
    public IEnumerator DownloadLogoImageWithURL(string? URL, string name)
    {
        Log.Info(URL ?? "");
        var folder = Runtime.Paths.ApplicationDataPath + "/Resources/Logo/";
        if (string.IsNullOrEmpty(URL))
        {
            Log.Warning($"No address for '{name}' in the content record; it is not downloaded.");
            yield break;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write '{name}': {ex.Message}");
            yield break;
        }
        var request = Runtime.Http.GetFile(URL, folder + name, budget: Runtime.Http.SmallBudget(AppBudgets.Of(Runtime).PromoImageBytes) with { KeepFreeSpace = true });
        yield return request;
        if (request.Result == HttpRequestResult.DataProcessingError)
        {
            Log.Error(request.Error ?? $"Cannot write '{name}'.");
        }
        else if (!request.Succeeded)
        {
            Log.Warning($"'{name}' was not downloaded from {URL}: {request.Error}");
        }
    }

    /// <summary>Puts resource "Logo/1" into the first widget, "Logo/2" into the second, and so on.</summary>
    public void SetImageInApp()
    {
        for (var i = 0; i < imageReference.Length; i++)
        {
            var path = $"Logo/{i + 1}";
            if (Runtime.Resources.LoadTexture(path) is not { } texture)
            {
                Log.Warning($"No logo image at '{path}'; the remaining pictures are left as they are.");
                return;
            }
            if (imageReference[i] is not { } image)
            {
                Log.Error($"{nameof(imageReference)}[{i}] is not set; the remaining pictures are left as they are.");
                return;
            }
            image.Sprite = new Sprite(texture) { Name = path };
        }
    }
}
