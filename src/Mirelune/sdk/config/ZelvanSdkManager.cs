using System.Collections;
using System.Globalization;
using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Routines;
using Mirelune.Sdk;

namespace ZelvanSdk;

/// <summary>
/// The SDK layer's singleton. It makes the cached configuration the current record at creation,
/// fetches the remote document once per run, caches and parses it (or falls back to the cache),
/// starts the promotion media caches, tells the widgets that the data has arrived and shows the
/// forced-update screen when this version is too old. It also owns the privacy consent
/// (ZelvanSdkManager.Consent.cs).
/// </summary>
public sealed partial class ZelvanSdkManager : Component
{
    internal const string DefaultConfigKey = "DefaultConfig";

    private static readonly PerRuntime<ZelvanSdkManager?> InstancePerRuntime = new();

    public static ZelvanSdkManager? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    /// <summary>The document the app ships with; it serves until a fetched one is cached.</summary>
    public string DefaultDataString = "";

    public APIDataClass APIDataSettings = new();

    /// <summary>The current configuration; every parse replaces it with a fresh record.</summary>
    public ZvCrossPromoAssetRoot crossPromoAssetsRoot = new();

    /// <summary>Set once per run, just before the broadcast; widgets enabled later look here.</summary>
    public bool isCrossPromoDataArrived;

    private static readonly PerRuntime<OnDataArrivedDelegate?> OnDataArrivePerRuntime = new();

    /// <summary>Raised once per run when the configuration has arrived; widgets add and remove themselves here.</summary>
    public static OnDataArrivedDelegate? OnDataArrive { get => OnDataArrivePerRuntime.Value; set => OnDataArrivePerRuntime.Value = value; }

    public string PrivacyPolicyLink = "";

    /// <summary>The current record as JSON after each document the fetch put to use.</summary>
    public string LastJSON = "";

    public SceneNode? GDPR;

    public SceneNode? ForceUpdateScreen;

    /// <summary>The cached document; the built-in one while nothing was ever stored.</summary>
    public string DefaultConfig
    {
        get => Runtime.Preferences.GetString(DefaultConfigKey, DefaultDataString);
        set => Runtime.Preferences.SetString(DefaultConfigKey, value);
    }

    protected override void OnCreated()
    {
        if (Instance is null)
        {
            Instance = this;
            Runtime.KeepAcrossScenes(Node);
        }
        else
        {
            Node.Destroy();
        }

        var cached = DefaultConfig;
        if (cached.Length != 0)
        {
            if (ConfigJson.TryParse(cached, out var record, out var error))
            {
                crossPromoAssetsRoot = record;
            }
            else
            {
                Log.Error($"The cached configuration could not be read ({error}); the scene's settings stay in place.");
            }
        }

        // The ad ids must reach the ad network even when the cache was unreadable.
        SetUpAds();
    }

    protected override void OnFirstRun() => StartRoutine(IEGetCrossPromoData());

    /// <summary>Fetches the configuration once, then puts it, or the cached one, to use.</summary>
    public IEnumerator IEGetCrossPromoData()
    {
        Log.Info("IEGetCrossPromoData Config files ");
        var request = Runtime.Http.Get(APIDataSettings.ConfigFileURL ?? "", Runtime.Http.SmallBudget(AppBudgets.Of(Runtime).ConfigDocumentBytes));
        yield return request;

        if (request.IsHttpError)
        {
            Log.Warning(request.Error ?? "");
            Log.Warning(Log.Line("USer Craetion failed : ", request.Text));
            UseCachedDocument();
        }
        else
        {
            // Read off the frame thread while the signature (if any) is fetched.
            var fetched = FetchedConfig.Read(request.Text, Runtime.MainThread);
            string? refusal = null;
            if (Runtime.Services.TryGet<DocumentSignature>() is { } signature)
            {
                // With a configuration key, only a document signed with it, and no older than the cached one, is used.
                var signatureRequest = Runtime.Http.Get(request.Url + DocumentSignature.Suffix, Runtime.Http.SmallBudget(DocumentSignature.MaxSignatureFileBytes));
                yield return signatureRequest;
                refusal = signature.Refusal(request.Bytes, signatureRequest)
                    ?? DocumentSignature.ReplayRefusal(DocumentSignature.SerialOf(request.Text), DocumentSignature.SerialOf(DefaultConfig));
            }
            if (refusal is not null)
            {
                Log.Error($"The fetched configuration is refused: {refusal}. The cached one is used.");
                UseCachedDocument();
            }
            else
            {
                if (!fetched.IsRead)
                {
                    yield return Wait.Until(() => fetched.IsRead);
                }
                UseFetchedDocument(fetched);
            }
        }

        Log.Info("data ");
    }

    /// <summary>Shows the forced-update screen when this version is older than the configuration allows.</summary>
    public void CheckForForceUpdate()
    {
        if (crossPromoAssetsRoot.display_forceupdate != 1)
        {
            ForceUpdateScreen?.SetActive(false);
            return;
        }

        var versionText = Runtime.AppVersion;
        if (!float.TryParse(versionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
        {
            Log.Warning($"The app version '{versionText}' is not a number; the forced-update check is skipped.");
            return;
        }

        if (crossPromoAssetsRoot.minversionforceupdate > version)
        {
            ForceUpdateScreen?.SetActive(true);
        }
    }

    private void UseFetchedDocument(FetchedConfig fetched)
    {
        Log.Info(Log.Line("data ", fetched.Body));
        fetched.ThrowIfFailed();

        // A body that cannot be put to use never replaces the cached document: the next run
        // would otherwise start without any configuration.
        if (fetched.Text is not { } text)
        {
            Log.Error($"The fetched configuration has an escape that cannot be read ({fetched.UnescapeError}); the cached one is used.");
            UseCachedDocument();
            return;
        }

        Log.Info(Log.Line("data ", text));
        if (text.Length == 0)
        {
            Log.Warning("The configuration server sent an empty document; the cached one is used.");
            UseCachedDocument();
            return;
        }

        Log.Info(Log.Line("data1 ", text));
        if (fetched.Record is not { } record)
        {
            Log.Error($"The fetched configuration could not be read ({fetched.ParseError}); the cached one is used.");
            UseCachedDocument();
            return;
        }

        DefaultConfig = text;
        crossPromoAssetsRoot = record;
        Arrive();
        SetUpAds();
        WriteCompleteJson();
    }

    private void UseCachedDocument()
    {
        var cached = DefaultConfig;
        if (cached.Length == 0)
        {
            return;
        }

        Log.Info(Log.Line("data1 ", cached));
        if (!ConfigJson.TryParse(cached, out var record, out var error))
        {
            Log.Error($"The cached configuration could not be read ({error}); no configuration arrives this run.");
            return;
        }

        crossPromoAssetsRoot = record;
        Arrive();
        WriteCompleteJson();
    }

    private void Arrive()
    {
        Log.Info("All Data arrives sucessfully");
        SayIgnoredPromotedApps();
        if (crossPromoAssetsRoot.display_crosspromovideoBox_ads == 1)
        {
            StartVideoCache();
        }
        if (crossPromoAssetsRoot.display_crosspromonativebanner_ads == 1)
        {
            StartBannerCache();
        }
        if (crossPromoAssetsRoot.display_crosspromobannercollection_ads == 1)
        {
            StartIconCache();
        }

        isCrossPromoDataArrived = true;
        OnDataArrive?.Invoke();
        CheckForForceUpdate();
    }

    // The promotion media cache's routines start through these (ZelvanSdkManager.Media.cs).
    partial void StartVideoCache();

    partial void StartBannerCache();

    partial void StartIconCache();

    private void WriteCompleteJson()
    {
        var json = ConfigJson.Serialize(crossPromoAssetsRoot);
        Log.Info(Log.Line("Complete json : => ", json));
        LastJSON = json;
    }

    private static void SetUpAds()
    {
        if (AdmobManager.Instance is { } ads)
        {
            ads.SetUp();
        }
        else
        {
            Log.Error("AdmobManager must be created before ZelvanSdkManager; the ad-unit ids were not handed on.");
        }
    }
}
