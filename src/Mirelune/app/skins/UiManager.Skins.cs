using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Platform;
using Mirelune.Skins;
using Mirelune.Skins.Viewer;
using ZelvanSdk;

/// <summary>
/// The skin viewer: one large figure stepping through the skins built into the app. All but the
/// first two are locked until a rewarded video unlocks them; an unlocked skin can be saved to
/// the gallery. Where the viewer stands and which skin is locked is worked out by
/// <see cref="SkinViewerState"/>.
/// </summary>
public sealed partial class UiManager
{
    private const string SavedMessage = "Skin Saved Successfully!.";
    private const string NotSavedMessage = "The skin could not be saved.";

    /// <summary>What a save of a skin that did not load says: there is no skin to save.</summary>
    internal const string NotLoadedMessage = "This skin did not load, so there is nothing to save.";

    /// <summary>Index into <see cref="Skins"/> of the skin shown; kept between visits.</summary>
    public int currentSkinIndex;

    /// <summary>The built-in skins: their count, and each one's name for its unlock key.</summary>
    public Texture[] Skins = [];
    public bool isSkinLocked;
    public SceneNode? lockImage;
    public SceneNode? downloadButton;
    public SceneNode? UnlockButton;

    /// <summary>The texture last loaded into the viewer.</summary>
    public Texture? playerSkin;

    /// <summary>The same texture: the one the save button saves.</summary>
    public Texture? currentSkin;
    public SceneNode? player64x32;
    public SceneNode? player64x64;
    public SceneNode? playerSlim;

    /// <summary>Says "Your skin" while the user's own skin shows.</summary>
    public SceneNode? ownSkinLabel;

    /// <summary>
    /// The skin the user brought (dropped or given on the command line), kept in the viewer's
    /// row just before the built-in skin that showed when it came, so stepping away and back
    /// finds it again.
    /// </summary>
    private Texture? ownSkin;
    private int ownSkinBefore;
    private bool showingOwnSkin;

    protected override void OnEnabled() => SkinUnlocks.Granted += OnRewardGranted;

    protected override void OnDisabled() => SkinUnlocks.Granted -= OnRewardGranted;

    /// <summary>Shows the skin at <see cref="currentSkinIndex"/> with its lock, wrapping at either end.</summary>
    public void LoadSkinWithIndex()
    {
        var viewer = Viewer();
        if (viewer.IsEmpty)
        {
            Log.Error("The skin viewer has no skins.");
            return;
        }
        viewer.Wrap();
        currentSkinIndex = viewer.Index;
        ShowOwnSkinLabel(false);
        ShowLock(!viewer.IsUnlocked(currentSkinIndex));
        if (LoadViewerSkin(currentSkinIndex))
        {
            ZelvanAd.Instance?.ShowInterstitial();
        }
    }

    public void NextSkinLoad()
    {
        if (showingOwnSkin)
        {
            // From the user's skin on to the built-in skin it sits before.
            currentSkinIndex = ownSkinBefore;
            LoadSkinWithIndex();
            return;
        }
        var viewer = Viewer();
        if (viewer.StepForward())
        {
            currentSkinIndex = viewer.Index;
            LoadSkinWithIndex();
        }
    }

    /// <summary>One skin back; at the first skin it does nothing.</summary>
    public void PreviousSkinLoad()
    {
        if (ownSkin is not null && !showingOwnSkin && currentSkinIndex == ownSkinBefore)
        {
            ShowOwnSkin();
            return;
        }
        var viewer = Viewer();
        if (showingOwnSkin)
        {
            viewer.Index = ownSkinBefore;
        }
        if (viewer.StepBack())
        {
            currentSkinIndex = viewer.Index;
            LoadSkinWithIndex();
        }
    }

    public void LoadSkinDirect(int skinIndex) => LoadViewerSkin(skinIndex);

    /// <summary>
    /// Shows a skin the user brought on the viewer's figures, chosen by the layout rule, unlocked
    /// (it is their own), so the save button saves it. No texture changes nothing.
    /// </summary>
    public void LoadSkinDirect(Texture? skin)
    {
        if (skin is null)
        {
            return;
        }
        ownSkin = skin;
        ownSkinBefore = currentSkinIndex;
        ShowOwnSkin();
    }

    private void ShowOwnSkin()
    {
        var skin = ownSkin!;
        playerSkin = skin;
        currentSkin = skin;
        skin.FilterMode = FilterMode.Point;
        SkinLayoutRule.Apply(skin, player64x32, player64x64, playerSlim);
        ShowLock(false);
        ShowOwnSkinLabel(true);
    }

    private void ShowOwnSkinLabel(bool shown)
    {
        showingOwnSkin = shown;
        ownSkinLabel?.SetActive(shown);
    }

    /// <summary>
    /// Reads a skin file and shows it; a file that is no usable skin gets a toast saying why, and
    /// the figure stays as it was. Nothing is written until the user saves.
    /// </summary>
    public bool ShowSkinFile(string path)
    {
        var result = SkinFile.Read(path);
        if (result.Skin is null)
        {
            Log.Warning($"The skin file '{path}' was not shown: {result.Problem} ({result.Detail})");
            ToastManager.Instance?.ShowNotice(result.Problem!);
            return false;
        }
        Log.Info($"Showing the skin file '{path}' ({result.Skin.Width}x{result.Skin.Height}).");
        LoadSkinDirect(result.Skin);
        return true;
    }

    /// <summary>
    /// Opens the viewer straight on a skin file, as the command line asks. When the file is no
    /// usable skin, its toast shows over the viewer's built-in skin.
    /// </summary>
    public void OpenViewerOnFile(string path)
    {
        SkinDownloadSkin?.SetActive(true);
        characterMain?.SetActive(true);
        var viewer = Viewer();
        if (!ShowSkinFile(path) && viewer.HasSkinAt(currentSkinIndex))
        {
            ShowLock(!viewer.IsUnlocked(currentSkinIndex));
            LoadViewerSkin(currentSkinIndex);
        }
    }

    /// <summary>Saves the viewer's skin to the album "3DSkins".</summary>
    public void ExportGallery() => SaveToGallery(currentSkin, "3DSkins");

    /// <summary>Saves a preview's skin to the album "Tarnwick".</summary>
    public void ExportGallery(Texture? skin) => SaveToGallery(skin, "Tarnwick");

    /// <summary>Plays a rewarded video whose purpose is the shown skin's unlock key.</summary>
    public void ShowrewardAd()
    {
        var viewer = Viewer();
        if (!viewer.HasSkinAt(currentSkinIndex))
        {
            Log.Error($"There is no skin {currentSkinIndex} to unlock.");
            return;
        }
        ZelvanAd.Instance?.ShowRewardVideo(viewer.UnlockKey(currentSkinIndex));
    }

    /// <summary>The viewer's rules over the skins and the index the scene holds now.</summary>
    private SkinViewerState Viewer() => new(Skins, Runtime.Preferences) { Index = currentSkinIndex };

    private void ShowLock(bool locked)
    {
        isSkinLocked = locked;
        lockImage?.SetActive(locked);
        downloadButton?.SetActive(!locked);
        UnlockButton?.SetActive(locked);
    }

    /// <summary>A reward for the shown skin's key lifts its lock on screen at once.</summary>
    private void OnRewardGranted(string purpose)
    {
        if (Viewer().RewardUnlocksShown(purpose))
        {
            ShowLock(false);
        }
    }

    /// <summary>Puts resource skin <paramref name="index"/> on the viewer's figures; false when there is none.</summary>
    private bool LoadViewerSkin(int index)
    {
        playerSkin = SkinViewerState.LoadBuiltIn(Runtime.Resources, index);
        currentSkin = playerSkin;
        if (playerSkin is null)
        {
            return false;
        }
        SkinLayoutRule.Apply(playerSkin, player64x32, player64x64, playerSlim);
        return true;
    }

    /// <summary>
    /// Hands the skin to the gallery saver. The toast says what became of it: the saver reports
    /// whether the file was written, and only a written file is a success.
    /// </summary>
    private void SaveToGallery(Texture? skin, string album)
    {
        if (skin is { IsAlive: true } && !SkinLayoutRule.IsSkinSize(skin))
        {
            RefuseGallerySave(album, $"a {skin.Width}x{skin.Height} image is not a skin");
            return;
        }
        var result = Runtime.Services.TryGet<IGallerySaver>()?.SaveImageToGallery(skin, album, "Skin")
            ?? new GallerySaveResult(GallerySaveStatus.Failed, Error: "no gallery saver is registered");
        if (result.Status == GallerySaveStatus.Refused)
        {
            return;
        }
        if (result.Status == GallerySaveStatus.Failed)
        {
            RefuseGallerySave(album, result.Error);
            return;
        }
        ToastManager.Instance?.ShowTost(SavedMessage);
        // On a desktop the user also wants to know where the file went, for longer than the toast's second.
        if (result.FilePath is { } saved)
        {
            ToastManager.Instance?.ShowNotice($"Saved as {saved}", downloadButton);
        }
        ZelvanAd.Instance?.ShowInterstitial();
    }

    /// <summary>Says that the skin was not saved, as any failed save does, with the note for the user.</summary>
    internal void RefuseGallerySave(string album, string? reason, string note = NotSavedMessage)
    {
        Log.Error($"The skin was not saved to '{album}': {reason}");
        ToastManager.Instance?.ShowNotice(note, downloadButton);
        ZelvanAd.Instance?.ShowInterstitial();
    }
}
