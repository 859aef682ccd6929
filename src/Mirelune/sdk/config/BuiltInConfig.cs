namespace Mirelune.Sdk;

/// <summary>
/// The configuration the app ships with, in the same format as the remote document. It serves
/// until the first fetch succeeds. It names no addresses: the app cannot know its server before
/// it has asked, so it lists no promoted apps and no packs.
/// </summary>
public static class BuiltInConfig
{
    public const string Document = """
        {
          "minversionforceupdate": 1.0,
          "display_Admob_ads": 1,
          "display_direct_review": 0,
          "display_Qureka_ads": 0,
          "display_banner_ads": 1,
          "display_interstitial_ads": 1,
          "display_interstitial_adCounter": 2,
          "display_reward_ads": 1,
          "display_crosspromovideoBox_ads": 1,
          "display_crosspromonativebanner_ads": 1,
          "display_crosspromobannercollection_ads": 1,
          "display_forceupdate": 0,
          "admob_appId": "demo-admob-app~5830274416",
          "AppName": "Mirelune",
          "AndroidAppKey": "demo-mediation-1f7c3a9e",
          "iOSAppKey": "demo-mediation-ios-84d2b6",
          "Creator": "Zelvan Apps",
          "maxSkin": "40",
          "SkinName": "Mirelune Skins",
          "color1": "58B048",
          "color2": "142129",
          "AndroidBundleId": "com.zelvan.mirelune",
          "iOSAppBundleId": "6470021583",
          "AdmobBannerAdsID": ["demo-banner-main"],
          "AdmobIntrestitialAdsID": ["demo-interstitial-main", "demo-interstitial-backup"],
          "AdmobRewardAdsID": ["demo-rewarded-main"],
          "AdmobAppOpenAdsID": ["demo-app-open-main"],
          "ModsData": [],
          "ImageData": [],
          "data": []
        }
        """;
}
