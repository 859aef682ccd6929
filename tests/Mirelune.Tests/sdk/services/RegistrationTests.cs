/*
 * Runs TestAPI's device registration against the demo server, or against a port where nothing
 * listens. Register starts the component on a stepped host and returns once its routine has ended,
 * so the log and the server's records are complete when a test reads them. Besides the fields sent
 * and the answers logged, the tests check that the push token stays out of the log.
 */
using System.Net;
using System.Net.Sockets;
using Mirelune.DemoServer;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Tests.Sdk.Services;

public sealed class RegistrationTests
{
    /// <summary>
    /// Uses just the characters the demo server accepts in a token: letters, digits, colons,
    /// hyphens and underscores.
    /// </summary>
    internal const string Token = "dQw4w9WgXcQ-Mirelune_01:APA91bF-demo_token_for_tests";

    [Fact]
    public async Task A_registration_posts_the_four_fields_in_order_and_logs_the_answer()
    {
        await using var server = await DemoContentServer.StartAsync();
        using var rig = new CapturedHost();
        var (host, log) = rig;

        Register(host, new Uri(server.BaseAddress, TestAPI.RegistrationPath).ToString(), Token);

        // A successful answer is logged whole behind "data ", and at Error level.
        var expected = $"data {{\"success\":true,\"message\":\"Device registered\",\"device_id\":\"{host.Runtime.DeviceId}\"}}";
        Assert.True(log.Contains(expected, LogLevel.Error));
        var registration = Assert.Single(server.Registrations);
        Assert.Equal((host.Runtime.DeviceId, "android", "en", Token), (registration.DeviceId, registration.DeviceType, registration.Lang, registration.PushToken));
        Assert.Equal(["device_id", "device_type", "lang", "push_token"], registration.FieldOrder);
        // Five more seconds would let a repeated post show up in the request count.
        host.RunFor(5);
        Assert.Equal(1, server.RequestCount(TestAPI.RegistrationPath));
        Assert.DoesNotContain(log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows fail the server's own check of the token; the third sends a valid token
    /// and gets an injected 503.
    /// </summary>
    [Theory]
    [InlineData("", "", "HTTP/1.1 422 Unprocessable Entity", "{\"success\":false,\"reason\":\"push_token is empty\"}")]
    [InlineData("a b", "", "HTTP/1.1 422 Unprocessable Entity", "{\"success\":false,\"reason\":\"push_token may hold only letters, digits, colons, hyphens and underscores\"}")]
    [InlineData(Token, "?_status=503", "HTTP/1.1 503 Service Unavailable", "fault injected: status 503\n")]
    public async Task A_refused_registration_logs_the_error_and_the_answer(string token, string query, string error, string body)
    {
        await using var server = await DemoContentServer.StartWithFaultsAsync();
        using var rig = new CapturedHost();
        var (host, log) = rig;

        Register(host, new Uri(server.BaseAddress, TestAPI.RegistrationPath) + query, token);

        Assert.True(log.Contains(error, LogLevel.Error));
        Assert.True(log.Contains("USer Craetion failed : " + body, LogLevel.Error));
        Assert.Empty(server.Registrations);
    }

    [Fact]
    public void Without_a_server_the_connection_error_and_an_empty_answer_are_logged()
    {
        using var rig = new CapturedHost();
        var (host, log) = rig;

        // The port was free a moment ago, so the connection is refused and there is no answer to
        // log.
        Register(host, $"http://127.0.0.1:{ClosedPort()}{TestAPI.RegistrationPath}", Token);

        Assert.True(log.Contains("Cannot connect to destination host", LogLevel.Error));
        Assert.True(log.Contains("USer Craetion failed : ", LogLevel.Error));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("data ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_echoes_the_form_never_gets_the_token_into_the_log()
    {
        await using var server = await DemoContentServer.StartAsync();
        using var rig = new CapturedHost();
        var (host, log) = rig;

        Register(host, new Uri(server.BaseAddress, "demo/echo-form").ToString(), Token);

        // The server sends the form back, token included, so the token has to be replaced in the
        // answer before it is logged.
        Assert.True(log.Contains($"data device_id={host.Runtime.DeviceId}\ndevice_type=android\nlang=en\npush_token=[push token]\n", LogLevel.Error));
        Assert.DoesNotContain(log.Messages, m => m.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>Runs one registration, on a start after the user has agreed, to its last log line.</summary>
    private static void Register(SteppedHost host, string url, string token)
    {
        // Consent, address and token are all set before the first step, so the component finds
        // them when it starts.
        host.Runtime.Preferences.SetInt("PrivacyAccepted", 1);
        var api = host.Runtime.CreateNode("ZelvanSdkManager").AddComponent<TestAPI>();
        api.ServerURL = url;
        api.push_token = token;
        host.Step();
        Assert.True(host.RunUntil(() => host.Runtime.RunningRoutineCount == 0, maxAppSeconds: 5, maxWallSeconds: 30));
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and the listener closes on return.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
