using Mirelune;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Sdk;
using ZelvanSdk;

/// <summary>
/// Fills the more-apps screen with a tile per promoted app whose icon is cached: icon, name,
/// description and downloads, opening the store page when tapped. At most
/// <see cref="MaxBannerLoad"/> tiles, drawn at random when there are more apps than that.
/// The tiles are rebuilt at every enabling and every arrival broadcast.
/// </summary>
public sealed class ZvBannerCollection : Component
{
    public int MaxBannerLoad = 5;

    private readonly List<ZvCrossPromoAsset> _currentCrossPromoAsset = [];

    public SceneNode? BannerTemplate;

    /// <summary>Tiles are made as its children; its first child belongs to the scene and stays.</summary>
    public SceneNode? BannerParent;

    public SceneNode? AllGamesScreenObject;

    /// <summary>Set by the first rebuild that found an app; from then on the screen can be opened.</summary>
    public bool isDataLaoded;

    public List<int> RandomAndUniqueIndexList = [];

    public void ShowMoreApps()
    {
        if (isDataLaoded)
        {
            AllGamesScreenObject?.SetActive(true);
        }
    }

    public void TurnOffMoreApps() => AllGamesScreenObject?.SetActive(false);

    /// <summary>Rebuilds the tiles and closes the screen; also the arrival broadcast's handler.</summary>
    public void BannerColectionDataAarrived()
    {
        AllGamesScreenObject?.SetActive(false);
        RandomAndUniqueIndexList.Clear();
        if (ZelvanSdkManager.Instance is not { isCrossPromoDataArrived: true } sdk)
        {
            return;
        }
        _currentCrossPromoAsset.Clear();
        if (BannerParent is { } parent)
        {
            foreach (var tile in parent.Children.Skip(1).ToArray())
            {
                tile.Destroy();
            }
        }
        _currentCrossPromoAsset.AddRange((sdk.crossPromoAssetsRoot.data ?? []).Where(e => e.isIconDownloaded));

        var count = _currentCrossPromoAsset.Count;
        try
        {
            if (count > MaxBannerLoad)
            {
                for (var k = 0; k < MaxBannerLoad; k++)
                {
                    BuildTile(GiveMeRandomAndUniqueIndex());
                }
            }
            else
            {
                for (var p = 0; p < count; p++)
                {
                    BuildTile(p);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The rebuild ends at the icon that cannot be read; caught so the broadcast still
            // reaches the subscribers after this one.
            Log.Error($"A more-apps icon could not be read, so the tiles stop here: {ex.Message}");
            return;
        }
        if (count >= 1)
        {
            isDataLaoded = true;
        }
    }

    /// <summary>A random position in the apps with icons that this rebuild has not drawn yet.</summary>
    public int GiveMeRandomAndUniqueIndex()
    {
        int index;
        do
        {
            index = Random.Shared.Next(_currentCrossPromoAsset.Count);
        }
        while (RandomAndUniqueIndexList.Contains(index));
        RandomAndUniqueIndexList.Add(index);
        return index;
    }

    /// <summary>Opens the store link of the app at that position of the current tiles' list.</summary>
    public void OnClickEvent(int index) => WebPageOpener.Open(Runtime, _currentCrossPromoAsset[index].appstoreid, "store");

    /// <summary>Reads an image file into a new texture, decoded off the frame thread (a placeholder until then); a file that cannot be read throws.</summary>
    public Texture GetTexture(string path) => PromoImages.Load(path, null, AppBudgets.Of(Runtime), Runtime.MainThread);

    /// <summary>A target for a control of the scene; it does nothing.</summary>
    public void StartPanel()
    {
    }

    /// <summary>A target for a control of the scene; it does nothing.</summary>
    public void closePanel()
    {
    }

    protected override void OnEnabled()
    {
        ZelvanSdkManager.OnDataArrive += BannerColectionDataAarrived;
        BannerColectionDataAarrived();
    }

    protected override void OnDisabled() => ZelvanSdkManager.OnDataArrive -= BannerColectionDataAarrived;

    private void BuildTile(int position)
    {
        var tile = SceneNode.Instantiate(BannerTemplate!, BannerParent);
        var details = tile.GetComponent<ZvBannerDetails>()!;
        var entry = _currentCrossPromoAsset[position];
        if (details.gameNameText is { } name)
        {
            name.Content = entry.appname ?? "";
        }
        if (details.gameDescriptionText is { } description)
        {
            description.Content = entry.appdescription ?? "";
        }
        if (details.gameDownloadsText is { } downloads)
        {
            downloads.Content = entry.appdownloads ?? "";
        }
        if (!PromoMediaFiles.TryGetPath(Runtime.Paths.DataFolder, entry, PromoMedium.Icon, out var path))
        {
            throw new IOException($"the icon of '{entry.appname}' has a refused file name");
        }
        var icon = PromoImages.Load(path, details.image?.Node.GetComponent<RectTransform>(), AppBudgets.Of(Runtime), Runtime.MainThread);
        if (details.image is not null)
        {
            details.image.Texture = icon;
        }
        details.PlayButton?.AddListener(() => OnClickEvent(position));
        details.BannerButton?.AddListener(() => OnClickEvent(position));
    }
}
