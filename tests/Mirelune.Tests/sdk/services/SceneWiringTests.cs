/*
 * Builds the whole app scene against the demo server and checks what its wiring brings about: a
 * single registration, the overlay as the canvas's last child, and the platform services in place.
 */
using Mirelune.DemoServer;
using Mirelune.Engine.Hosting;
using Mirelune.Platform;

namespace Mirelune.Tests.Sdk.Services;

public sealed class SceneWiringTests
{
    [Fact]
    public async Task The_app_scene_registers_the_device_once_and_keeps_the_overlay_in_front()
    {
        await using var server = await DemoContentServer.StartAsync();
        using var host = new SteppedHost();
        host.Runtime.Preferences.SetInt("PrivacyAccepted", 1); // a later start: consent is stored
        var settings = AppSettings.ForServer(server.BaseAddress);

        AppHost.Build(host.Runtime, settings);
        host.Step();
        var canvas = host.Runtime.Find("Canvas")!;
        Assert.Equal(OverlayLayer.NodeName, canvas.GetChild(canvas.ChildCount - 1).Name);
        // Waits for the request to be counted and for no transfer to be in flight, so the
        // registration has finished.
        Assert.True(host.RunUntil(() => server.RequestCount(TestAPI.RegistrationPath) == 1 && host.Runtime.Http.InFlight == 0));
        // Two more seconds give a second registration time to reach the server.
        host.RunFor(2);

        Assert.Equal(1, server.RequestCount(TestAPI.RegistrationPath));
        Assert.NotNull(host.Runtime.Services.TryGet<IUrlOpener>());
        Assert.NotNull(host.Runtime.Services.TryGet<IContentOpener>());
        Assert.NotNull(host.Runtime.Services.TryGet<IShareSheet>());
        Assert.NotNull(host.Runtime.Services.TryGet<IReviewService>());
    }
}
