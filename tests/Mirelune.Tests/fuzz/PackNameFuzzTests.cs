using Mirelune.DemoServer;
using Mirelune.Engine.Storage;
using Mirelune.Fuzzing;
using Mirelune.Tests.App.Shell;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Pack entries whose ItemId and ItemExtention carry climbs, separators, NULs, huge lengths and
/// the like, through the download routine over real sockets and the import button: every pack
/// lands directly in the data folder under its own name or is refused, only files there are
/// handed to the system, and the road still reaches the rate screen.
/// </summary>
public sealed class PackNameFuzzTests : IAsyncLifetime
{
    private static readonly (string Id, string File, string Extension)[] Packs =
    [
        ("skyblock", "skyblock-islands.mcworld", ".mcworld"),
        ("furniture", "furniture-plus.mcaddon", ".mcaddon"),
        ("glowores", "glow-ores.mcpack", ".mcpack"),
    ];

    private DemoContentServer server = null!;

    public async Task InitializeAsync() => server = await DemoContentServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void Damaged_pack_names_are_stored_directly_in_the_data_folder_or_refused()
    {
        FuzzCases.Run("pack-names", ciCases: 200, mutator =>
        {
            var catalogue = Packs.Select(p => new ModDataMain
            {
                ItemData = new ItemClassRoot
                {
                    ItemId = mutator.Random.Next(3) == 0 ? p.Id : mutator.Name(p.Id),
                    ItemExtention = mutator.Random.Next(3) == 0 ? p.Extension : mutator.Name(p.Extension),
                    ItemFilesURL = server.BaseAddress + "packs/" + p.File,
                },
            }).ToList();

            using var sandbox = new SandboxFolder();
            using var watch = new FrameLoopWatch();
            using (var shell = new ShellScene(catalogue, sandbox.DataFolder))
            {
                shell.ShowOnly("HowToActivateScreen");
                shell.Ui.OnClickNextButton(4);
                Assert.True(shell.Host.RunUntil(() => shell["RateScreen"].ActiveSelf, maxAppSeconds: 30), "the downloads never reached the rate screen");
                for (var i = 0; i < catalogue.Count; i++)
                {
                    shell.Ui.OnPlayButtonPressed(i);
                }

                var dataFolder = Path.GetFullPath(sandbox.DataFolder);
                Assert.All(shell.Launches.Targets, target => Assert.Equal(dataFolder, Path.GetDirectoryName(target)));
                var stored = catalogue.Select((p, i) => SafeFileName.TryMake(p.ItemData!.ItemId + i + p.ItemData.ItemExtention, out var safe, out _) ? safe : "");
                Assert.Empty(sandbox.StrayEntries(stored.SelectMany(name => (string[])[name, name + ".validators"])));
            }
            watch.AssertNothingEscaped();
            sandbox.AssertNothingWrittenOutsideData();
        });
    }
}
