using System.Globalization;
using Mirelune.Engine;
using Mirelune.Engine.UI;

/// <summary>
/// Under the server skins: the page shown, counted from 1, and "Loading…" while any preview of
/// it still waits for its skin from the server.
/// </summary>
public sealed class PagerStatus : Component
{
    public LoadFromServer? Pager;

    public Text? Label;

    /// <summary>The status line for a page (from 0) and whether skins are still on their way.</summary>
    public static string Describe(int page, bool loading) =>
        $"Page {(page + 1).ToString(CultureInfo.InvariantCulture)}" + (loading ? " · Loading…" : "");

    protected override void OnFrame()
    {
        if (Pager is null || Label is null)
        {
            return;
        }
        var content = Describe(Pager.Page, Array.Exists(Pager.characters, c => c.IsLoadingServerSkin));
        if (Label.Content != content)
        {
            Label.Content = content;
        }
    }
}
