namespace Mirelune.Platform.Ads;

/// <summary>Names of the test ads' objects on the overlay, for scripts and tests that tap them.</summary>
public static class TestAdNodes
{
    public const string Interstitial = "TestInterstitialAd";
    public const string RewardedVideo = "TestRewardedAd";
    public const string Banner = "TestBannerAd";
    public const string BannerLanding = "TestBannerLanding";
    public const string AppOpen = "TestAppOpenAd";

    /// <summary>Closes an interstitial (once it has appeared) or a rewarded video (at any time).</summary>
    public const string CloseButton = "TestAdCloseButton";

    /// <summary>The advertiser's link on an interstitial.</summary>
    public const string LearnMoreButton = "TestAdLearnMoreButton";

    /// <summary>The picture of a rewarded video; tapping it is a click on the video.</summary>
    public const string Video = "TestAdVideo";

    public const string Countdown = "TestAdCountdown";

    /// <summary>Ends an app-open ad.</summary>
    public const string ContinueButton = "TestAdContinueButton";

    /// <summary>Leaves the page a tapped banner opened.</summary>
    public const string BackButton = "TestAdBackButton";

    /// <summary>Leaves the app for the advertiser from the page a tapped banner opened.</summary>
    public const string VisitButton = "TestAdVisitButton";
}
