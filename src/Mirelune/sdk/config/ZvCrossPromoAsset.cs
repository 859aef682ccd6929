/// <summary>
/// One of the maker's other apps, as the cross-promotion widgets show it. The three downloaded
/// flags are run-time state that the media cache sets once a file is in the data folder.
/// </summary>
public sealed class ZvCrossPromoAsset
{
    public string? id;
    public string? cat_id;
    public string? appname;
    public string? appstoreid;
    public string? appiconname;
    public string? appiconurl;
    public string? appbannername;
    public string? appbannerurl;
    public string? appdownloads;
    public string? appbannervideourl;
    public string? appvideoname;
    public string? appvideourl;
    public string? appvideotype;
    public string? appdescription;
    public string? appstoreindex;
    public string? device_type;
    public string? created_at;
    public string? is_active;
    public string? cat_name;
    public bool isVideoDownloaded;
    public bool isBannerDownloaded;
    public bool isIconDownloaded;
}
