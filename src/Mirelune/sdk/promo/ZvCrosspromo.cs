using System.Collections;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Engine.Video;
using Mirelune.Sdk;
using ZelvanSdk;

/// <summary>
/// A small box that plays a promotion video of one of the maker's other apps, with the app's
/// name, and opens its store page when tapped. It plays only videos that the media cache has
/// already put in the data folder, and only of its own <see cref="CrosspromoType"/>.
/// </summary>
public sealed class ZvCrosspromo : Component
{
    internal VideoPlayer? _videoPlayer;
    internal SceneNode? _videoPlayerObject;
    internal Text? _gameName;
    internal Button? _containerButton;
    internal RawImage? _videoContent;
    internal RenderTexture? _renderTexture;
    internal SceneNode? _container;
    internal Button? _playButton;

    /// <summary>The video type this box shows, compared exactly with each entry's appvideotype.</summary>
    public string? CrosspromoType;

    public ZvCrossPromoAsset? _currentCrossPromoAsset;

    /// <summary>
    /// True once the video now loaded has been prepared, until a retry uses it up: a player error
    /// retries only then, so a file that never prepares is never retried in a loop.
    /// </summary>
    private bool DidLoad;

    private int CurrentVideoIndex = -1;

    /// <summary>Candidate indexes of every draw so far; never cleared, so frequent candidates weigh more.</summary>
    public List<int> data = [];

    /// <summary>Draws the next entry index among downloaded videos of this box's type; -1 when there is none.</summary>
    public int GiveMeCrossPromoVideoIndex()
    {
        var entries = ZelvanSdkManager.Instance?.crossPromoAssetsRoot.data ?? [];
        void Walk()
        {
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].isVideoDownloaded && string.Equals(entries[i].appvideotype, CrosspromoType, StringComparison.Ordinal))
                {
                    data.Add(i);
                }
            }
        }

        Walk();
        var picked = PromoDraw.Pick(data, CurrentVideoIndex, Walk);
        if (picked >= 0)
        {
            CurrentVideoIndex = picked;
        }
        return picked;
    }

    /// <summary>The arrival broadcast: draws and, on success, sets the box up; on -1 it keeps what it shows.</summary>
    public void CrossPromoDataAarrived()
    {
        var index = GiveMeCrossPromoVideoIndex();
        if (index == -1)
        {
            Log.Info("No video Prepared");
            return;
        }
        _currentCrossPromoAsset = ZelvanSdkManager.Instance!.crossPromoAssetsRoot.data![index];
        SetUpCrosspromo();
    }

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
        _videoContent?.Node.SetActive(false);
        ZelvanSdkManager.OnDataArrive += CrossPromoDataAarrived;
        Log.Error("on enable called");
        if (ZelvanSdkManager.Instance is not { isCrossPromoDataArrived: true })
        {
            return;
        }
        CrossPromoDataAarrived();
    }

    protected override void OnDisabled() => ZelvanSdkManager.OnDataArrive -= CrossPromoDataAarrived;

    protected override void OnDestroyed()
    {
        _containerButton?.RemoveAllListeners();
        _playButton?.RemoveAllListeners();
    }

    private void SetUpCrosspromo()
    {
        Log.Error("SetUpCrosspromo");
        // Each set-up replaces what the one before registered: otherwise a tap after three draws
        // would open the store page three times.
        Listen(_containerButton);
        Listen(_playButton);
        if (_videoPlayer is { } previous)
        {
            previous.ErrorReceived -= OnErrorReceived;
            previous.PrepareCompleted -= OnVideoPrepared;
        }
        _videoPlayer = _videoPlayerObject?.GetComponent<VideoPlayer>();
        if (_videoPlayer is null || _renderTexture is null)
        {
            Log.Error("The promotion video box has no video player or no render texture in its scene.");
            return;
        }
        if (_videoContent is not null)
        {
            _videoContent.Texture = _renderTexture;
        }
        _videoPlayer.TargetTexture = _renderTexture;
        _videoPlayer.ErrorReceived += OnErrorReceived;
        _videoPlayer.PrepareCompleted += OnVideoPrepared;
        _renderTexture.Create();
        LoadVideo();
    }

    private void Listen(Button? button)
    {
        if (button is not null)
        {
            button.RemoveAllListeners();
            button.AddListener(OnClickEvent);
        }
    }

    private void LoadVideo()
    {
        if (!PromoMediaFiles.TryGetPath(Runtime.Paths.DataFolder, _currentCrossPromoAsset!, PromoMedium.Video, out var path))
        {
            return;
        }
        Log.Info("Load video" + path);
        // Preparing starts from nothing, also for the file already playing, so the prepared step
        // (and with it the picture) always follows a set-up.
        _videoPlayer!.Stop();
        _videoPlayer.Url = path;
        if (_gameName is not null)
        {
            _gameName.Content = _currentCrossPromoAsset!.appname ?? "";
        }
        _container?.SetActive(true);
        DidLoad = false;
        _videoPlayer.Prepare();
    }

    private void OnVideoPrepared(VideoPlayer source)
    {
        Log.Error("Video Prepared");
        DidLoad = true;
        CleanTexture();
        source.Play();
        _videoContent?.Node.SetActive(true);
    }

    private void OnErrorReceived(VideoPlayer source, string message)
    {
        if (DidLoad)
        {
            StartRoutine(PlayNextVideo());
        }
        Log.Error("Error recieved ");
    }

    private void CleanTexture()
    {
        _renderTexture?.Release();
        _renderTexture?.DiscardContents();
    }

    /// <summary>Prepares the same file once more after an error, as soon as the box is active again.</summary>
    private IEnumerator PlayNextVideo()
    {
        while (!IsActiveAndEnabled)
        {
            yield return null;
        }
        yield return StartRoutine(LoadNextVideo());
        if (IsActiveAndEnabled)
        {
            DidLoad = false;
            Play();
        }
    }

    private static IEnumerator LoadNextVideo()
    {
        yield return null;
    }

    private void Play()
    {
        if (_videoPlayer is { } player && player.Url.Length != 0 && !player.IsPlaying && !player.IsPrepared)
        {
            player.Prepare();
        }
    }
}
