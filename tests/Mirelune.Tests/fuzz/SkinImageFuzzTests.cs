/*
 * Feeds damaged PNG skins to the pager through a local HTTP server, and to the figures and the
 * viewer through a temporary resources folder, then checks which figure is showing. FuzzCases.Run
 * hands each case a mutator that picks and damages the images, and the case builds its own
 * sandbox, watch and host. The server, its bodies and the resources path outlive a case, so each
 * case writes its images under the same names before it loads them. CheckFigures compares the
 * figures with the skins they hold.
 */
using Mirelune.DemoServer;
using Mirelune.DemoServer.Skins;
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using Mirelune.Fuzzing;
using Mirelune.Scene;
using Mirelune.Skins;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Damaged skin images at both of their doors: the skin server's answers to the pager's figures,
/// over real sockets, and the PNG files of the resources folder that `Character` and the viewer
/// of `UiManager` load. A skin that decodes is shown on the figure its layout asks for; one that
/// does not leaves the figure as it was; the frame loop never sees an exception.
/// </summary>
public sealed class SkinImageFuzzTests : IAsyncLifetime
{
    /// <summary>
    /// The server test stores 2 * 4 = 8 images, 0.png to 7.png, because one page step moves on by
    /// four.
    /// </summary>
    private const int Previews = 4;
    private const int BuiltInSkins = 6;

    /// <summary>
    /// Only read from: the damaged copies go to the temporary folder, so the skins beside the test
    /// program stay whole.
    /// </summary>
    private static readonly string AppResources = Path.Combine(AppContext.BaseDirectory, "Resources");

    private readonly MutatedBodies bodies = new();
    private readonly string resources = Path.Combine(Path.GetTempPath(), "mirelune-fuzz-resources-" + Guid.NewGuid().ToString("N"));
    private DemoContentServer server = null!;

    public async Task InitializeAsync() => server = await DemoContentServer.StartAsync([bodies]);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Only the resources test creates this folder, and deleting a missing one would throw.
        if (Directory.Exists(resources))
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void Damaged_skins_from_the_skin_server_are_shown_when_they_decode_and_skipped_when_not()
    {
        FuzzCases.Run("skin-server", ciCases: 150, mutator =>
        {
            // Two pages of previews: the first load and one page step.
            for (var n = 0; n < 2 * Previews; n++)
            {
                // Layouts cycle 0, 1, 2, 0 on the first page and 1, 2, 0, 1 on the second, so
                // images n and n + 4 differ and a figure whose skins both decode has to switch.
                var skin = SkinPainter.PaintPng(mutator.Random.Next(1000), (SkinLayout)(n % 3));
                // About one image in four stays whole; the rest go through the mutator.
                bodies.Put($"skins/{n}.png", mutator.Random.Next(4) == 0 ? skin : mutator.Bytes(skin));
            }

            using var sandbox = new SandboxFolder();
            using var watch = new FrameLoopWatch();
            // The host is disposed at the end of this block, before the asserts, so they cover its
            // shutdown too.
            using (var host = new SteppedHost(sandbox.DataFolder))
            {
                var pager = host.Runtime.CreateNode("Pager").AddComponent<LoadFromServer>();
                // The catch-all route takes off fuzz/ and keeps the later slash, so a request for
                // fuzz/skins/3.png finds the body put as skins/3.png.
                pager.ServerURL = new Uri(server.BaseAddress, MutatedBodies.BasePath + "skins/").ToString();
                pager.characters = [.. Enumerable.Range(0, Previews).Select(i => AddCharacter(host.Runtime, $"Preview{i}", pager.Node))];

                Assert.True(PageLoaded(host), "the first page never finished loading");
                CheckFigures(pager.characters);
                pager.NextButtonPressed();
                Assert.True(PageLoaded(host), "the second page never finished loading");
                CheckFigures(pager.characters);
            }
            watch.AssertNothingEscaped();
            sandbox.AssertNothingWrittenOutsideData();
        });
    }

    [Fact]
    public void Damaged_built_in_skin_files_end_the_list_or_are_shown_and_never_throw()
    {
        FuzzCases.Run("skin-resources", ciCases: 200, mutator =>
        {
            var skins = Path.Combine(resources, "Skins");
            Directory.CreateDirectory(skins);
            for (var i = 0; i < BuiltInSkins; i++)
            {
                var original = File.ReadAllBytes(Path.Combine(AppResources, "Skins", $"{i}.png"));
                // Each case starts again from the whole file, so damage does not add up; on
                // average two of the six are damaged.
                File.WriteAllBytes(Path.Combine(skins, $"{i}.png"), mutator.Random.Next(3) == 0 ? mutator.Bytes(original) : original);
            }

            using var sandbox = new SandboxFolder();
            using var watch = new FrameLoopWatch();
            using (var host = new SteppedHost(sandbox.DataFolder, resourcesFolder: resources))
            {
                var runtime = host.Runtime;
                var characters = Enumerable.Range(0, BuiltInSkins).Select(i => AddCharacter(runtime, $"Figure{i}", runtime.Root)).ToArray();
                for (var i = 0; i < characters.Length; i++)
                {
                    // Set before the first step, so the figures enter that frame with the indices
                    // 0 to 5.
                    characters[i].dummySkinIndex = i;
                }
                var viewer = AddViewer(runtime);
                viewer.Skins = SkinViewerScreenBuilder.LoadBuiltInSkins(runtime.Resources);
                host.Step();

                CheckFigures(characters);
                // Seven presses for six files, so stepping runs past the end of the list wherever
                // it starts.
                for (var i = 0; i <= BuiltInSkins; i++)
                {
                    viewer.NextSkinLoad();
                    host.Step();
                }
                for (var i = 0; i <= BuiltInSkins; i++)
                {
                    viewer.PreviousSkinLoad();
                    viewer.LoadSkinDirect(i);
                    // The last round asks for skin 6, which has no file in the folder, and 6 % 6 =
                    // 0 sends it to the first figure.
                    characters[i % BuiltInSkins].LoadSkinResource(i.ToString(System.Globalization.CultureInfo.InvariantCulture), i);
                    host.Step();
                }
                CheckFigures(characters);
            }
            watch.AssertNothingEscaped();
            sandbox.AssertNothingWrittenOutsideData();
        });
    }

    /// <summary>
    /// Waits for idle requests and routines rather than for isSkinLoaded, which a skin that fails
    /// to decode need not set.
    /// </summary>
    private static bool PageLoaded(SteppedHost host) =>
        host.RunUntil(() => host.Runtime.Http.InFlight == 0 && host.Runtime.RunningRoutineCount == 0, maxAppSeconds: 30);

    /// <summary>A loaded skin shows on exactly the figure its layout asks for.</summary>
    private static void CheckFigures(IEnumerable<Character> characters)
    {
        // A figure without a loaded skin is passed over, as there is no layout to hold it to.
        foreach (var character in characters.Where(c => c.isSkinLoaded && c.skin is not null))
        {
            // The model comes from the decoded texture, not from the layout that was painted,
            // since damage can change what decodes.
            var expected = SkinLayoutRule.ModelOf(character.skin!) switch
            {
                SkinModel.Legacy64x32 => character.player64x32,
                SkinModel.Classic => character.player64x64,
                _ => character.playerSlim,
            };
            // Comparing the whole list of active figures catches none, a wrong one or two at once:
            // a Classic skin must give just player64x64, not player64x32 beside it.
            Assert.Equal([expected!.Name], new[] { character.player64x32, character.player64x64, character.playerSlim }.Where(f => f!.ActiveSelf).Select(f => f!.Name));
        }
    }

    /// <summary>
    /// The three figures need different names, because CheckFigures tells them apart by name.
    /// </summary>
    private static Character AddCharacter(EngineRuntime runtime, string name, SceneNode parent)
    {
        var node = runtime.CreateNode(name, parent);
        var character = node.AddComponent<Character>();
        character.player64x32 = PlayerFigure.Build(node, "player64x32", SkinModel.Legacy64x32);
        character.player64x64 = PlayerFigure.Build(node, "player64x64", SkinModel.Classic);
        character.playerSlim = PlayerFigure.Build(node, "playerSlim", SkinModel.Slim);
        return character;
    }

    /// <summary>
    /// Wires by hand the nodes the viewer is given in this bare scene; a viewer method that comes
    /// to need another field needs it set here too.
    /// </summary>
    private static UiManager AddViewer(EngineRuntime runtime)
    {
        var node = runtime.CreateNode("UiManager");
        var ui = node.AddComponent<UiManager>();
        ui.lockImage = runtime.CreateNode("lockImage", node);
        ui.downloadButton = runtime.CreateNode("downloadButton", node);
        ui.UnlockButton = runtime.CreateNode("UnlockButton", node);
        ui.player64x32 = PlayerFigure.Build(node, "player64x32", SkinModel.Legacy64x32);
        ui.player64x64 = PlayerFigure.Build(node, "player64x64", SkinModel.Classic);
        ui.playerSlim = PlayerFigure.Build(node, "playerSlim", SkinModel.Slim);
        return ui;
    }
}
