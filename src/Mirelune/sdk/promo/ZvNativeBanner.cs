using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Sdk;
using ZelvanSdk;

/// <summary>
/// A still banner of one of the maker's other apps with the app's name, opening its store page
/// when tapped. It shows only banners that the media cache has already put in the data folder.
/// </summary>
public sealed class ZvNativeBanner : Component
{
    internal Text? _gameName;
    internal Button? _containerButton;
    internal RawImage? _bannerContent;
    internal Button? _playButton;
    internal SceneNode? _container;

    private int CurrentBannerIndex = -1;

    public ZvCrossPromoAsset? _currentCrossPromoAsset;

    /// <summary>Draws the next entry index among downloaded banners; -1 when there is none.</summary>
    public int GiveMeNativeBannerIndex()
    {
        var entries = ZelvanSdkManager.Instance?.crossPromoAssetsRoot.data ?? [];
        var candidates = new List<int>();
        void Fill()
        {
            candidates.Clear();
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].isBannerDownloaded)
                {
                    candidates.Add(i);
                }
            }
        }

        Fill();
        var picked = PromoDraw.Pick(candidates, CurrentBannerIndex, Fill);
        if (picked >= 0)
        {
            CurrentBannerIndex = picked;
        }
        return picked;
    }

    /// <summary>The arrival broadcast: draws and shows; on -1 it keeps what it shows.</summary>
    public void NativeBannerDataAarrived()
    {
        var index = GiveMeNativeBannerIndex();
        if (index == -1)
        {
            Log.Info("No Banner Prepared");
            return;
        }
        _currentCrossPromoAsset = ZelvanSdkManager.Instance!.crossPromoAssetsRoot.data![index];
        SetUpNativeBanner();
    }

    /// <summary>Reads an image file into a new texture, decoded off the frame thread (a placeholder until then); a file that cannot be read throws.</summary>
    public Texture GetTexture(string path) => PromoImages.Load(path, _bannerContent?.Node.GetComponent<RectTransform>(), AppBudgets.Of(Runtime), Runtime.MainThread);

    /// <summary>Opens the current entry's store link; only http and https links are opened.</summary>
    public void OnClickEvent()
    {
        if (_currentCrossPromoAsset is { } entry)
        {
            WebPageOpener.Open(Runtime, entry.appstoreid, "store");
        }
    }

    protected override void OnEnabled()
    {
        _container?.SetActive(false);
        _bannerContent?.Node.SetActive(false);
        ZelvanSdkManager.OnDataArrive += NativeBannerDataAarrived;
        Log.Error("on enable called");
        if (ZelvanSdkManager.Instance is not { isCrossPromoDataArrived: true })
        {
            return;
        }
        NativeBannerDataAarrived();
    }

    protected override void OnDisabled() => ZelvanSdkManager.OnDataArrive -= NativeBannerDataAarrived;

    private void SetUpNativeBanner()
    {
        Log.Error("SetUpNativeBanner");
        // Each set-up replaces the listeners of the one before, so a tap opens the page once.
        foreach (var button in new[] { _containerButton, _playButton })
        {
            button?.RemoveAllListeners();
            button?.AddListener(OnClickEvent);
        }
        LoadNativeBanner();
    }

    private void LoadNativeBanner()
    {
        if (!PromoMediaFiles.TryGetPath(Runtime.Paths.DataFolder, _currentCrossPromoAsset!, PromoMedium.Banner, out var path))
        {
            return;
        }
        Log.Info(path);
        Texture texture;
        try
        {
            texture = GetTexture(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The load ends here, banner hidden; caught so the broadcast still reaches everyone after us.
            Log.Error($"The promotion banner '{path}' could not be read: {ex.Message}");
            return;
        }
        if (_bannerContent is not null)
        {
            _bannerContent.Texture = texture;
        }
        if (_gameName is not null)
        {
            _gameName.Content = _currentCrossPromoAsset!.appname ?? "";
        }
        _container?.SetActive(true);
        _bannerContent?.Node.SetActive(true);
    }
}
