using Mirelune.Engine;
using Mirelune.Engine.UI;

namespace Mirelune.Window.Tests;

/// <summary>Puts tiles on the more-apps list from its own template, as its collection does, with the texts given.</summary>
internal static class MoreAppsTiles
{
    public static void Fill(SceneNode screen, int count, Func<int, (string Name, string Description, string Downloads)> texts)
    {
        var template = screen.Find("BannerTemplate")!;
        var list = screen.Find("BannerParent")!;
        for (var i = 0; i < count; i++)
        {
            var tile = SceneNode.Instantiate(template, list);
            var (name, description, downloads) = texts(i);
            tile.Find("Name")!.GetComponent<Text>()!.Content = name;
            tile.Find("Description")!.GetComponent<Text>()!.Content = description;
            tile.Find("Downloads")!.GetComponent<Text>()!.Content = downloads;
        }
    }
}
