/*
 * Checks the Android connectivity test on a desktop by exchanging the Java classes it calls. Each
 * test installs a class loader through JavaBridge.Use for its own duration, then asks for the
 * connection and checks the answer, the log or the exception. The loaders range from a working one
 * with made-up network interfaces to one that finds no class.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Services;

public sealed class ConnectivityTests
{
    /// <summary>
    /// Loopback that is up does not count, and neither does a real interface that is down; one that
    /// is up among others is enough.
    /// </summary>
    public static TheoryData<string, bool> Networks => new()
    {
        { "eth0:up", true },
        { "lo:up:loopback,wlan0:down,eth1:up", true },
        { "lo:up:loopback", false },
        { "eth0:down,wlan0:down", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_network_is_there_when_an_interface_other_than_loopback_is_up(string links, bool connected)
    {
        using var classes = JavaBridge.Use(new DesktopJavaClasses(new FixedLinks(links)));
        using var log = Log.Capture();

        Assert.Equal(connected, AndroidInternetConnectionTester.IsInternetConnected());

        // The same three lines are expected in this order whether or not a network is found.
        Assert.Equal(["IsInternetConnected", "GetConnectivityManager", "IsInternetConnected: got ConnectionManager"], log.Messages);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void Without_a_connectivity_service_the_answer_is_no_network()
    {
        using var classes = JavaBridge.Use(new PlayerWithoutActivity());
        using var log = Log.Capture();

        Assert.False(AndroidInternetConnectionTester.IsInternetConnected());

        Assert.True(log.Contains("IsInternetConnected: couldn't get ConnectionManager. Cannot test for internet connectivity.'", LogLevel.Info));
    }

    [Fact]
    public void An_error_on_the_java_side_reaches_the_caller()
    {
        using var classes = JavaBridge.Use(new NoClasses());

        // A missing class must surface as an exception and not be reported as "no network".
        Assert.Throws<JavaException>(() => AndroidInternetConnectionTester.IsInternetConnected());
    }

    /// <summary>Interfaces written as "name:up|down[:loopback]", comma-separated.</summary>
    private sealed class FixedLinks(string links) : INetworkLinkSource
    {
        /// <summary>
        /// "lo:up:loopback" splits into three parts and gives an interface that is up and is
        /// loopback; "wlan0:down" has two parts, so the length check keeps p[2] from being read.
        /// Empty pieces are dropped because they would have no p[1].
        /// </summary>
        public IReadOnlyList<NetworkLink> GetLinks() =>
            links.Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split(':'))
                .Select(p => new NetworkLink(p[0], p[1] == "up", p.Length > 2 && p[2] == "loopback"))
                .ToArray();
    }

    /// <summary>An engine whose player class has no running activity yet.</summary>
    private sealed class PlayerWithoutActivity : IJavaClassLoader, IJavaPeer
    {
        /// <summary>
        /// One object plays both roles: the loader returns itself as the player class.
        /// </summary>
        public IJavaPeer? FindClass(string className) => className == JavaClassNames.EnginePlayer ? this : null;

        /// <summary>
        /// The null field is the missing activity; a method call on this peer would raise a
        /// JavaException instead.
        /// </summary>
        public object? GetField(string name) => null;

        public object? Invoke(string method, IReadOnlyList<object?> arguments) => throw new JavaException(method);
    }

    private sealed class NoClasses : IJavaClassLoader
    {
        public IJavaPeer? FindClass(string className) => null;
    }
}
