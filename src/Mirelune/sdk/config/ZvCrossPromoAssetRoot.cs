/// <summary>
/// The remote configuration record: ad switches and ad-unit ids, the forced-update threshold,
/// store ids, theme colours, packs, images and the maker's other apps. Field names are the
/// document's keys; the constructor holds the values of keys a document leaves out.
/// </summary>
public sealed class ZvCrossPromoAssetRoot
{
    public float minversionforceupdate;
    public int display_Admob_ads;
    public int display_direct_review;
    public int display_Qureka_ads;
    public int display_banner_ads;
    public int display_interstitial_ads;
    public int display_interstitial_adCounter;
    public int display_reward_ads;
    public int display_crosspromovideoBox_ads;
    public int display_crosspromonativebanner_ads;
    public int display_crosspromobannercollection_ads;
    public int display_forceupdate;
    public string? admob_appId;
    public string? AppName;
    public string? PrivacyPolicy;
    public string? AndroidAppKey;
    public string? iOSAppKey;
    public string? QurekaURL;
    public string? Creator;
    public string? app_logourl;
    public string? app_SS1;
    public string? app_SS2;
    public string? app_SS3;
    public string? app_SS4;
    public string? app_SS5;
    public string? maxSkin;
    public string? SkinName;
    public string? color1;
    public string? color2;
    public string? AndroidBundleId;
    public string? iOSAppBundleId;
    public List<string>? AdmobBannerAdsID;
    public List<string>? AdmobIntrestitialAdsID;
    public List<string>? AdmobRewardAdsID;
    public List<string>? AdmobAppOpenAdsID;
    public List<ModDataMain>? ModsData;
    public List<string>? ImageData;
    public List<ZvCrossPromoAsset>? data;

    public ZvCrossPromoAssetRoot()
    {
        display_Admob_ads = 1;
        display_Qureka_ads = 1;
        display_banner_ads = 1;
        display_interstitial_ads = 1;
        display_interstitial_adCounter = 1;
        display_reward_ads = 1;
        display_crosspromovideoBox_ads = 1;
        display_crosspromonativebanner_ads = 1;
        display_crosspromobannercollection_ads = 1;
        AdmobBannerAdsID = [];
        AdmobIntrestitialAdsID = [];
        AdmobRewardAdsID = [];
        AdmobAppOpenAdsID = [];
        ModsData = [];
        ImageData = [];
    }
}
