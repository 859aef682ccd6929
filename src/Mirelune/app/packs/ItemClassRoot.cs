/// <summary>What a pack is: its name, picture, credits and the file to download.</summary>
public sealed class ItemClassRoot
{
    public string? ItemId;
    public string? ItemName;
    public string? ItemImageURL;
    public string? ItemCreditsDetails;
    public string? ItemFilesURL;
    public string? ItemExtention;
    public bool isAvailable;
}
