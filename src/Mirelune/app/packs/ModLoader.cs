using Mirelune.Engine;
using Mirelune.Engine.UI;

/// <summary>An authoring holder: where one app's content comes from and which widgets show it.</summary>
public sealed class ModLoader : Component
{
    public ThemeManager? thememanager;
    public List<ThemeDataSave> themeData = [];
    public string? ParentFolderPath;
    public string? ProjectResourceFolderPath;
    public Text?[] AllTexts = [];
    public Image?[] Allimages = [];
    public Map? CurrentData;
}
