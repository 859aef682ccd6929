using System.Collections;
using System.Text.Json;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Net;
using Mirelune.Engine.UI;
using Mirelune.Sdk;
using Mirelune.Theme;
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

    /// <summary>The preference key of the newest signed content document's serial.</summary>
    internal const string ContentSerialKey = "ContentSerial";

    /// <summary>
    /// Address of the content document. When set, the first run fetches it and takes the
    /// catalogue, the pictures and the theme colours from it; when empty the scene's stay.
    /// </summary>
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

    protected override void OnFirstRun()
    {
        if (!string.IsNullOrEmpty(ServerDataURL))
        {
            StartRoutine(IEGetContentData());
        }
    }

    /// <summary>
    /// Fetches the content document from <see cref="ServerDataURL"/> and, when it can be read,
    /// makes it the content record and the configuration service's record, takes its colours into
    /// the theme and its catalogue and pictures into this component. A document that cannot be
    /// fetched, read or trusted leaves everything as it was, with the reason in the log.
    /// </summary>
    public IEnumerator IEGetContentData()
    {
        var url = ServerDataURL ?? "";
        var request = Runtime.Http.Get(url, Runtime.Http.SmallBudget(AppBudgets.Of(Runtime).ConfigDocumentBytes));
        yield return request;
        if (request.IsHttpError)
        {
            Log.Warning(request.Error ?? "");
            Log.Warning(Log.Line("USer Craetion failed : ", request.Text));
            Log.Error($"The content document could not be fetched from {url}; the built-in catalogue is kept.");
            yield break;
        }

        Log.Info(Log.Line("data ", request.Text));
        long? signedSerial = null;
        if (Runtime.Services.TryGet<DocumentSignature>() is { } signature)
        {
            var signatureRequest = Runtime.Http.Get(url + DocumentSignature.Suffix, Runtime.Http.SmallBudget(DocumentSignature.MaxSignatureFileBytes));
            yield return signatureRequest;
            var serial = DocumentSignature.SerialOf(request.Text);
            if ((signature.Refusal(request.Bytes, signatureRequest) ?? DocumentSignature.ReplayRefusal(serial, HeldContentSerial)) is { } refusal)
            {
                Log.Error($"The content document is refused: {refusal}. The built-in catalogue is kept.");
                yield break;
            }
            signedSerial = serial;
        }
        if (!ConfigUnescape.TryUnescape(request.Text, out var text, out var error))
        {
            Log.Error($"The content document has an escape that cannot be read ({error}); the built-in catalogue is kept.");
            yield break;
        }
        if (!ConfigJson.TryParse(text, out var record, out error))
        {
            Log.Error($"The content document could not be read ({error}); the built-in catalogue is kept.");
            yield break;
        }
        if (ssm is not null)
        {
            ssm.DefaultDataString = text;
            ssm.crossPromoAssetsRoot = record;
            ssm.APIDataSettings.ConfigFileURL = url;
        }
        else
        {
            Log.Error("The content document arrived, but the scene gave no configuration service to hand it to.");
        }
        if (signedSerial is not null)
        {
            HeldContentSerial = signedSerial;
        }
        Data = record;
        TakeColours(record);
        ModsData = record.ModsData ?? [];
        ImageData = record.ImageData ?? [];
        if (ModsData.Count == 0)
        {
            Log.Warning("The content document lists no packs: the catalogue is empty now.");
        }
        else
        {
            Log.Info($"The content document lists {ModsData.Count} packs; they replace the built-in catalogue.");
        }
    }

    /// <summary>The serial of the newest signed content document taken on this device, so an older one is not taken again.</summary>
    private long? HeldContentSerial
    {
        get => long.TryParse(Runtime.Preferences.GetString(ContentSerialKey, ""), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var serial) ? serial : null;
        set => Runtime.Preferences.SetString(ContentSerialKey, value?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    private void TakeColours(ZvCrossPromoAssetRoot record)
    {
        if (sst is null)
        {
            Log.Error("The content document's colours cannot be used: the scene gave no theme changer.");
            return;
        }
        // A colour that is not one keeps the theme's own.
        if (HtmlColor.TryParse("#" + record.color1, out var c1))
        {
            sst.c1 = c1;
        }
        else
        {
            Log.Warning($"The content document's color1 is not a colour: '{Shorten(record.color1)}'.");
        }
        if (HtmlColor.TryParse("#" + record.color2, out var c2))
        {
            sst.c2 = c2;
        }
        else
        {
            Log.Warning($"The content document's color2 is not a colour: '{Shorten(record.color2)}'.");
        }
        sst.ChangeColor();
    }

    private static string Shorten(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>Logs the list of pictures as JSON; a list longer than a log line is written only as far as the line goes.</summary>
    public void LogModsData()
    {
        var line = new System.Text.StringBuilder("[");
        foreach (var picture in ImageData)
        {
            if (line.Length > Log.MaxLineChars)
            {
                Log.Info(line.Append(System.FormattableString.Invariant($" [cut: the list holds {ImageData.Count:N0} pictures]")).ToString());
                return;
            }
            line.Append(line.Length > 1 ? "," : "").Append(JsonSerializer.Serialize(Log.Line("", picture), Mirelune.Sdk.ConfigJsonContext.Default.String));
        }
        Log.Info(line.Append(']').ToString());
    }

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
