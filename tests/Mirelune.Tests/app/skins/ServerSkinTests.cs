/*
 * Runs Character's server loads and the pager over real HTTP against a demo server started by each
 * test. The server can be told to delay or fail chosen skins, which lets a test decide the order
 * and kind of answers. Loads run as routines on the stepped host, so a test starts them, runs the
 * host until a condition holds, and then reads the skins, names, log lines and request counts.
 * PageLoaded is the usual condition: no request in flight and no routine running.
 */
using Mirelune.DemoServer.Faults;
using Mirelune.Engine.Graphics;

namespace Mirelune.Tests.App.Skins;

/// <summary>Server loads of `Character` and the pager `LoadFromServer`, against the demo server's skins.</summary>
public sealed class ServerSkinTests
{
    /// <summary>Runs until every server load has been answered and handled.</summary>
    private static bool PageLoaded(SkinScene scene) =>
        scene.Host.RunUntil(() => scene.Runtime.Http.InFlight == 0 && scene.Runtime.RunningRoutineCount == 0);

    [Fact]
    public async Task Server_load_shows_the_skin_with_point_filtering()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        // With no previews the pager loads nothing itself; the character takes the address from
        // it, as the logged url + "5.png" shows.
        scene.AddPager(url, previews: 0);
        var character = scene.AddCharacter();
        scene.Host.Step();

        character.LoadSkinServer("5");
        // The flag falls as soon as the load is asked for, before any frame, so waiting for it to
        // rise cannot end on the earlier default skin.
        Assert.False(character.isSkinLoaded);
        Assert.True(scene.Host.RunUntil(() => character.isSkinLoaded));

        Assert.Equal(32, character.skin!.Height); // skin 5 of the server is a 64x32 one
        Assert.Same(character.skin, character.skin2);
        Assert.Equal(FilterMode.Point, character.skin.FilterMode);
        Assert.Equal(("player64x32", character.skin), SkinScene.Showing(character));
        Assert.Contains("Skinname : 5", scene.Log.Messages);
        Assert.Contains(url + "5.png", scene.Log.Messages);
    }

    /// <summary>
    /// Each path takes the place of "skins/" in the address, and the load appends "7.png". The rows
    /// ending in "n=" catch that in the query, as in skins/3.png?_status=500&amp;n=7.png, so the
    /// chosen answer still comes. "closed" is a mark for an address where nothing listens.
    /// </summary>
    public static TheoryData<string, string> FailedAnswers => new()
    {
        { "not found", "skins/abc" },
        { "status 500", "skins/3.png?_status=500&n=" },
        { "not an image", "demo/text?value=hello&n=" },
        { "nothing listening", "closed" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public async Task Failed_load_logs_once_and_leaves_the_figure_unchanged(string what, string path)
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        scene.AddPager(path == "closed" ? "http://127.0.0.1:9/skins/" : url.Replace("skins/", path, StringComparison.Ordinal), previews: 0);
        var character = scene.AddCharacter();
        scene.Host.Step();
        // What the first frame's default load left on show; a failed load has to leave exactly
        // this.
        var before = SkinScene.Showing(character);
        var skin = character.skin;

        character.LoadSkinServer("7");
        Assert.True(scene.Host.RunUntil(() => scene.Log.Messages.Contains("Username invalid or not found!")), what);
        // A few more frames, so that a second log line or a late change to the figure would be
        // caught below.
        scene.Host.Step(3);

        // The flag stays false after a failure, so code that waits for it alone would wait for
        // ever.
        Assert.False(character.isSkinLoaded, what);
        Assert.Same(skin, character.skin);
        Assert.Equal(before, SkinScene.Showing(character));
        Assert.Equal(1, scene.Log.Count("Username invalid or not found!"));
        Assert.Equal(0, scene.Runtime.RunningRoutineCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Second_server_load_wins_whichever_answer_arrives_first(bool firstIsSlow)
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        scene.AddPager(url, previews: 0);
        var character = scene.AddCharacter();
        scene.Host.Step();
        // The delay falls on one request or the other, which gives both orders of arrival.
        scene.Server!.Faults.Set(firstIsSlow ? "/skins/1.png" : "/skins/2.png", new FaultRule { DelayMs = 400 });

        character.LoadSkinServer("1");
        character.LoadSkinServer("2");
        // Both answers arrive; the first one must never be shown.
        Assert.True(scene.Host.RunUntil(() => character.isSkinLoaded && scene.Runtime.Http.InFlight == 0));
        // Lets an answer that has just arrived be handled, so that a late first skin would have
        // its chance to show wrongly.
        scene.Host.Step(2);

        Assert.Equal("2", character.ServerSkinName);
        Assert.Equal(("player64x32", character.skin), SkinScene.Showing(character)); // skin 2 is a 64x32 one
        // The first request did reach the server; the later load wins by ignoring its answer, not
        // by never asking.
        Assert.Equal(1, scene.Server.RequestCount("/skins/1.png"));
    }

    [Fact]
    public async Task A_resource_load_during_a_server_load_is_replaced_when_the_server_answers()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        scene.AddPager(url, previews: 0);
        var character = scene.AddCharacter();
        scene.Host.Step();
        // Holds the server's answer back long enough for the resource load to finish first.
        scene.Server!.Faults.Set("/skins/0.png", new FaultRule { DelayMs = 200 });

        character.LoadSkinServer("0");
        character.SetSkinOnclick(2);
        Assert.Equal("player64x32", SkinScene.Showing(character).Figure);
        // The resource load has already raised the flag while the server load is still running, so
        // the wait below watches the skin's name instead.
        Assert.True(character.isSkinLoaded);

        Assert.True(scene.Host.RunUntil(() => character.skin?.Name != "2"));
        Assert.Equal(("player64x64", character.skin), SkinScene.Showing(character)); // server skin 0 is classic
    }

    [Fact]
    public async Task Pager_shows_four_different_server_skins_in_all_three_layouts()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        var pager = scene.AddPager(url, previews: 4);
        scene.Host.Step();

        Assert.True(PageLoaded(scene));

        Assert.Equal(["0", "1", "2", "3"], pager.characters.Select(c => c.ServerSkinName));
        // Compared by their PNG bytes, as four texture objects would differ even if they held the
        // same picture.
        var pixels = pager.characters.Select(c => Convert.ToBase64String(c.skin!.EncodeToPng())).ToArray();
        Assert.Equal(4, pixels.Distinct().Count());
        Assert.Equal(
            ["player64x64", "playerSlim", "player64x32", "player64x64"],
            pager.characters.Select(c => SkinScene.Showing(c).Figure));
    }

    [Fact]
    public async Task Page_steps_move_four_numbers_and_stop_at_the_last_page()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        var pager = scene.AddPager(url, previews: 4);
        scene.Host.Step();
        Assert.True(PageLoaded(scene));

        pager.NextButtonPressed();
        Assert.Equal(4, pager.currentindex);
        // Read without stepping the host: a preview takes its new name when the load is asked for,
        // not when the skin arrives.
        Assert.Equal(["4", "5", "6", "7"], pager.characters.Select(c => c.ServerSkinName));
        Assert.Equal(1, SkinScene.CountedInterstitials);

        // The last page holds 9996 to 9999. Next must then leave the index, the previews and the
        // interstitial count as they are.
        pager.currentindex = 9996;
        pager.NextButtonPressed();
        Assert.Equal(9996, pager.currentindex);
        Assert.Equal(["4", "5", "6", "7"], pager.characters.Select(c => c.ServerSkinName));
        Assert.Equal(1, SkinScene.CountedInterstitials);

        // Setting currentindex loads nothing by itself; this call asks for the four skins from
        // that number on.
        pager.LoadSkinToCharacter();
        Assert.True(PageLoaded(scene));
        Assert.Equal(["9996", "9997", "9998", "9999"], pager.characters.Select(c => c.ServerSkinName));
    }

    [Fact]
    public async Task Previous_on_the_first_page_fetches_it_again_and_counts_an_interstitial()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        var pager = scene.AddPager(url, previews: 4);
        scene.Host.Step();
        Assert.True(PageLoaded(scene));

        pager.PreviousButtonPressed();
        Assert.True(PageLoaded(scene));

        Assert.Equal(0, pager.currentindex);
        // Once for the first page and once for the press. The index stops at 0, but the press
        // still loads and still counts.
        Assert.Equal(2, scene.Server!.RequestCount("/skins/0.png"));
        Assert.Equal(2, scene.Server.RequestCount("/skins/3.png"));
        Assert.Equal(1, SkinScene.CountedInterstitials);
    }

    [Fact]
    public async Task Six_previews_overlap_by_two_from_page_to_page()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        var pager = scene.AddPager(url, previews: 6);
        scene.Host.Step();

        // Pressed without waiting for the first page, so the names below must come from the second
        // set of loads.
        pager.NextButtonPressed();
        Assert.True(PageLoaded(scene));

        // A step is four numbers however many previews there are: the first page showed 0 to 5, so
        // 4 and 5 appear again.
        Assert.Equal(["4", "5", "6", "7", "8", "9"], pager.characters.Select(c => c.ServerSkinName));
    }
    [Fact]
    public async Task The_pager_says_its_page_and_that_it_is_loading_until_every_preview_has_its_answer()
    {
        using var scene = new SkinScene();
        var url = await scene.StartServerAsync();
        var pager = scene.AddPager(url, previews: 4);
        var status = pager.Node.AddComponent<PagerStatus>();
        status.Pager = pager;
        status.Label = scene.Runtime.CreateNode("PagerStatus").AddComponent<Mirelune.Engine.UI.Text>();
        // One slow skin is enough to keep the whole first page loading when the label is first
        // read.
        scene.Server!.Faults.Set("/skins/2.png", new FaultRule { DelayMs = 300 });
        scene.Server.Faults.Set("/skins/5.png", new FaultRule { Status = 404 });

        scene.Host.Step();
        // The label counts pages from 1 in steps of four: index 0 is page 1 and index 4 is page 2.
        Assert.Equal("Page 1 · Loading…", status.Label.Content);
        Assert.True(PageLoaded(scene));
        // The wait ends as soon as the loads are done; one more frame lets the label follow.
        scene.Host.Step();
        Assert.Equal("Page 1", status.Label.Content);

        // A preview whose skin is missing is answered too: the page does not stay loading.
        pager.NextButtonPressed();
        scene.Host.Step();
        Assert.Equal("Page 2 · Loading…", status.Label.Content);
        Assert.True(PageLoaded(scene));
        scene.Host.Step();
        Assert.Equal("Page 2", status.Label.Content);
    }
}
