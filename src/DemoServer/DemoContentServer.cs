using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Mirelune.DemoServer.Content;
using Mirelune.DemoServer.Faults;

namespace Mirelune.DemoServer;

/// <summary>
/// The demo content server: Kestrel on 127.0.0.1, started in-process by the app and by tests.
/// Fault injection is for tests only and off unless the server is started with it: then every
/// request passes the fault middleware first, so any endpoint can be made to fail, and /_faults
/// sets rules. Without it `?_status=500` is a query like any other and /_faults does not exist.
/// </summary>
public sealed class DemoContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly RequestCounter requests;
    private readonly RegistrationContent registrations;
    private readonly FaultRules? faults;
    private int stopped;

    private DemoContentServer(WebApplication app, RequestCounter requests, RegistrationContent registrations, FaultRules? faults, Uri baseAddress)
    {
        this.app = app;
        this.requests = requests;
        this.registrations = registrations;
        this.faults = faults;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the configuration document is served, relative to <see cref="BaseAddress"/>.</summary>
    public const string ConfigPath = "config/mirelune.json";

    /// <summary>Where the content document (the configuration's shape, with the whole pack catalogue and its hashes) is served, relative to <see cref="BaseAddress"/>.</summary>
    public const string ContentPath = "content/mirelune-content.json";

    /// <summary>The push token of the demo deployment: the registration endpoint accepts any token.</summary>
    public const string DemoPushToken = "demo-device-instance:demo-push-token";

    /// <summary>Where the privacy policy page is served, relative to <see cref="BaseAddress"/>.</summary>
    public const string PrivacyPath = "privacy";

    /// <summary>The folder of the catalogue's pack files, relative to <see cref="BaseAddress"/>.</summary>
    public const string PacksPath = "packs/";

    /// <summary>The page the reachability probe fetches, relative to <see cref="BaseAddress"/>.</summary>
    public const string ProbePath = "probe";

    /// <summary>Where the device registration is posted, relative to <see cref="BaseAddress"/>.</summary>
    public const string RegistrationPath = "dev/vorla/public/api/v1/get_device";

    /// <summary>Root of the server, with a trailing slash, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Fault rules by path prefix that tests change while the server runs; only on a server started with faults.</summary>
    public FaultRules Faults => faults
        ?? throw new InvalidOperationException("Fault injection is off on this server: start it with faults on (StartWithFaultsAsync, or --faults).");

    /// <summary>How many requests have arrived for exactly this path, faulted ones included.</summary>
    public int RequestCount(string path) => requests.Count(path);

    /// <summary>The device registrations accepted so far, oldest first.</summary>
    public IReadOnlyList<DeviceRegistration> Registrations => registrations.Received;

    /// <summary>Starts the server with only the built-in endpoints. Port 0 lets the OS choose a free port.</summary>
    public static Task<DemoContentServer> StartAsync(int port = 0, CancellationToken ct = default) =>
        StartAsync([], port, ct);

    /// <summary>Starts the server with the built-in endpoints plus the given content groups.</summary>
    public static Task<DemoContentServer> StartAsync(
        IEnumerable<IDemoContent> content, int port = 0, CancellationToken ct = default) =>
        StartChecked(content, port, withFaults: false, ct);

    /// <summary>Starts the server for a test, with fault injection on (query switches, rules, /_faults).</summary>
    public static Task<DemoContentServer> StartWithFaultsAsync(int port = 0, CancellationToken ct = default) =>
        StartWithFaultsAsync([], port, ct);

    /// <summary>The same, with the given content groups too.</summary>
    public static Task<DemoContentServer> StartWithFaultsAsync(
        IEnumerable<IDemoContent> content, int port = 0, CancellationToken ct = default) =>
        StartChecked(content, port, withFaults: true, ct);

    /// <summary>Starts the server on a loopback socket that is already bound and listening; the server owns it from here.</summary>
    internal static Task<DemoContentServer> StartAsync(Socket listening, CancellationToken ct = default) =>
        StartAsync([], ((IPEndPoint)listening.LocalEndPoint!).Port, listening, withFaults: false, ct);

    private static Task<DemoContentServer> StartChecked(IEnumerable<IDemoContent> content, int port, bool withFaults, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        return StartAsync(content, port, listening: null, withFaults, ct);
    }

    private static async Task<DemoContentServer> StartAsync(
        IEnumerable<IDemoContent> content, int port, Socket? listening, bool withFaults, CancellationToken ct)
    {

        // The empty builder reads no configuration, environment variables or logging setup: the
        // app keeps its own log, and nothing outside this call may move the server off loopback.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port);
        });
        if (listening is not null)
        {
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listening);
        }
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        try
        {
            var requests = new RequestCounter();
            var faults = withFaults ? new FaultRules() : null;
            var registrations = new RegistrationContent();
            var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            app.Use(requests.InvokeAsync);
            app.Use(ValidatorOrder.InvokeAsync);
            IDemoContent[] builtIn = [new HealthContent(), new ProbeContent(), new HttpTestContent(), new ConfigContent(), new ContentDocumentContent(), new PrivacyPolicyContent(), registrations, new PackContent(), new SkinContent(), new PromoMediaContent(), new StorePageContent()];
            if (faults is not null)
            {
                app.Use(new FaultMiddleware(faults, stopping).InvokeAsync);
                builtIn = [.. builtIn, new FaultControlContent(faults)];
            }

            foreach (var group in builtIn.Concat(content))
            {
                group.Map(app);
            }

            await app.StartAsync(ct);
            return new DemoContentServer(app, requests, registrations, faults, ListeningAddress(app));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Starts the server for an app's own thread, which must not be handed to a continuation: the
    /// window's loop stays on the thread that opened it.
    /// </summary>
    public static DemoContentServer Start(int port = 0) =>
#pragma warning disable RS0030 // the start for callers without an await; it runs on the pool and never needs the waiting thread
        Task.Run(() => StartAsync(port)).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>The same, with fault injection on, for a test.</summary>
    public static DemoContentServer StartWithFaults(int port = 0) =>
#pragma warning disable RS0030 // the start for callers without an await; it runs on the pool and never needs the waiting thread
        Task.Run(() => StartWithFaultsAsync(port)).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>Stops listening. Requests held by a delay or stall fault are cut off rather than awaited.</summary>
    public Task StopAsync() =>
        Interlocked.Exchange(ref stopped, 1) == 0 ? app.StopAsync() : Task.CompletedTask;

#pragma warning disable RS0030 // a synchronous Dispose; the stop runs on the pool and never needs the waiting thread
    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();
#pragma warning restore RS0030

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
    }

    private static Uri ListeningAddress(WebApplication app)
    {
        // With port 0 only the server knows the port it got; it reports it among its addresses.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var address = addresses?.Addresses.SingleOrDefault()
            ?? throw new InvalidOperationException("The demo server started without a listening address.");
        return new Uri(address.TrimEnd('/') + "/");
    }
}
