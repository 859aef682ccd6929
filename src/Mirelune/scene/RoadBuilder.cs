using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.UI;
using ZelvanSdk;

namespace Mirelune.Scene;

/// <summary>
/// The screens of the user's road, from the welcome screen to the play screen, and the node of
/// the screen controller and the pack catalogue that drive them.
/// </summary>
internal static class RoadBuilder
{
    public sealed record Road(UiManager Ui, LoadDataFromServer Packs, SceneNode Welcome, PlayScreenBuilder.Parts Play, SceneNode Rate);

    public static Road Build(EngineRuntime runtime, SceneNode canvas, AppSettings settings, ZelvanSdkManager sdk)
    {
        var shell = runtime.CreateNode("UiManager");
        // The catalogue is created first: the screen controller takes its first pack at first run.
        var packs = shell.AddComponent<LoadDataFromServer>();
        packs.ModsData = PackCatalogue.Build(settings);
        packs.ssm = sdk;
        packs.ServerDataURL = settings.ContentUrl;
        var ui = shell.AddComponent<UiManager>();
        shell.AddComponent<DataHandler>();
        shell.AddComponent<InternetCheckingManager>();
        shell.AddComponent<Behaviours>();

        var welcome = WelcomeScreenBuilder.Build(canvas, ui, packs);
        SkinPacksScreenBuilder.Build(canvas, ui, packs);
        GuideScreenBuilder.Build(canvas, ui);
        DownloadingScreenBuilder.Build(canvas, ui);
        var rate = RateScreenBuilder.Build(canvas, ui);
        var play = PlayScreenBuilder.Build(canvas, ui, sdk);
        return new Road(ui, packs, welcome, play, rate);
    }

    /// <summary>The server skins open from the play screen; their Back button and the back key return there.</summary>
    public static void AddServerSkins(Road road, SceneNode serverSkins)
    {
        var page = OpenFromPlay(road, road.Play.ServerSkinsButton, serverSkins);
        // In the header's corner of the page column (not the window's, which a wide window moves
        // far away), clear of the page's own buttons along the bottom.
        const float Width = 210f;
        var back = UiKit.Button(serverSkins, "BackButton", "Back", UiKit.Top, new Vector2(PageKit.ColumnWidth / 2 - 40 - Width / 2, -66), new Vector2(Width, 90), page.Close, Palette.CardRaised);
        Tooltip.Set(back.Node, "Back (Escape)");
    }

    /// <summary>Makes a page that lies beside the road open from a button of the play screen, in its place.</summary>
    private static SubPage OpenFromPlay(Road road, Button button, SceneNode page, Action? open = null)
    {
        var subPage = page.AddComponent<SubPage>();
        subPage.ReturnTo = road.Play.Screen;
        button.AddListener(open ?? (() => page.SetActive(true)));
        return subPage;
    }
}
