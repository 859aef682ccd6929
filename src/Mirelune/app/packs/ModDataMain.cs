/// <summary>One downloadable pack of the catalogue.</summary>
public sealed class ModDataMain
{
    public ItemClassRoot? ItemData;
    public bool isDownloaded;
    public int FileMode;

    public ModDataMain()
    {
        FileMode = 1;
    }
}
