/// <summary>Everything one app of this kind is made of, for authoring: names, theme, screen texts and packs.</summary>
public sealed class Map
{
    public string? AppName;
    public string? AppBundleId;
    public string? AdsID;
    public List<ThemeDataSave> themeData = [];
    public string? WelcomeString;
    public string? RulesString;
    public string? HowToPlayString;
    public string? HowToInstallString;
    public string? HowToActivateString;
    public ModDataMain[] ModsData = [];
}
