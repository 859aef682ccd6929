using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Platform.Ads;

/// <summary>
/// A test rewarded video over the whole app: a picture that plays for a set time with a visible
/// countdown, and a close button that is there from the start. The reward is earned only when
/// the video has played to its end; closing earlier ends it without one. The video holds still
/// while the app is in the background.
/// </summary>
internal sealed class RewardedVideoPlayer : Component
{
    private Text countdown = null!;
    private Slider progress = null!;
    private float length;
    private float watched;
    private bool ended;
    private Func<bool> holding = () => false;
    private Action? onEnded;
    private Action<bool>? onClosed;

    /// <param name="holding">While true the video does not advance.</param>
    /// <param name="onClicked">The picture was tapped; null leaves it untappable.</param>
    /// <param name="onEnded">Runs once, when the video has played to its end.</param>
    /// <param name="onClosed">Runs once with whether the video had ended, when it is closed or taken away with its scene.</param>
    public static RewardedVideoPlayer Show(
        EngineRuntime runtime,
        string network,
        float lengthSeconds,
        Func<bool> holding,
        Action? onClicked,
        Action onEnded,
        Action<bool> onClosed)
    {
        RewardedVideoPlayer? player = null;
        var root = TestAdLook.FullScreen(runtime, TestAdNodes.RewardedVideo, TestAdLook.Backdrop, () => player!.Close());
        player = root.AddComponent<RewardedVideoPlayer>();
        player.length = Math.Max(0f, lengthSeconds);
        player.holding = holding;
        player.onEnded = onEnded;
        player.onClosed = onClosed;

        var video = Widgets.Box(root, TestAdNodes.Video, Widgets.Center, new Vector2(0, 80), new Vector2(1000, 1200), TestAdLook.Video, 24f);
        if (onClicked is not null)
        {
            video.AddComponent<Button>().AddListener(onClicked);
        }
        TestAdLook.Tag(video, new Vector2(30, -30));
        Widgets.Box(video, "TestAdArt", Widgets.Center, new Vector2(0, 120), new Vector2(420, 420), TestAdLook.Art, 30f)
            .GetComponent<Image>()!.BlocksTaps = false;
        Widgets.Label(video, "Title", "Test rewarded video", 68f, Widgets.Bottom, new Vector2(0, 300), new Vector2(920, 100), TestAdLook.ActionInk, bold: true);
        Widgets.Label(video, "Network", $"Served by the {network}", 40f, Widgets.Bottom, new Vector2(0, 220), new Vector2(920, 60), TestAdLook.Card);

        var bar = new SceneNode("TestAdProgress", video);
        bar.AddComponent<RectTransform>().Place(Widgets.Bottom, new Vector2(0, 80), new Vector2(900, 28));
        player.progress = bar.AddComponent<Slider>();
        player.progress.MinValue = 0f;
        player.progress.MaxValue = 1f;
        player.progress.FillColor = TestAdLook.Badge;
        player.progress.TrackColor = TestAdLook.Track;

        player.countdown = Widgets.Label(root, TestAdNodes.Countdown, "", 46f, Widgets.Bottom, new Vector2(0, 170), new Vector2(900, 80), TestAdLook.ActionInk, bold: true);
        TestAdLook.FilledButton(root, TestAdNodes.CloseButton, "Close", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(260, 110), player.Close);
        player.Refresh();
        return player;
    }

    public void Close()
    {
        Finish();
        Node.Destroy();
    }

    protected override void OnFrame()
    {
        // A video closed in this frame's taps is over, even before its node is gone.
        if (ended || onClosed is null || holding())
        {
            return;
        }
        watched = Math.Min(length, watched + Clock.DeltaTime);
        if (watched >= length)
        {
            ended = true;
            var endedNow = onEnded;
            onEnded = null;
            endedNow?.Invoke();
        }
        Refresh();
    }

    protected override void OnDestroyed() => Finish();

    private void Refresh()
    {
        progress.Value = length > 0f ? watched / length : 1f;
        countdown.Content = ended
            ? "Reward earned. You can close the video."
            : $"Reward in {(int)Math.Ceiling(length - watched)} s";
    }

    private void Finish()
    {
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke(ended);
    }
}
