/*
 * Checks small scene components by running a stepped host for a known simulated time and reading
 * node state afterwards. A frame lasts 0.1 seconds, so expected angles and delays follow from the
 * number of frames and do not depend on the machine's speed. Tests set a component's properties
 * before the first frame, because that is when the components start to act on them. The last two
 * tests look at a registered service and at a shared instance instead of motion.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Platform;

namespace Mirelune.Tests.App.Shell;

/// <summary>The delayed button, the two spinners and the reachability set-up.</summary>
public sealed class SmallBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no nodes or elapsed time carry over from
    /// one to the next.
    /// </summary>
    private readonly SteppedHost host;

    public SmallBehaviourTests()
    {
        host = new SteppedHost(frameStep: 0.1f);
    }

    [Fact]
    public void EnableHandler_shows_its_button_two_seconds_after_the_panel_and_hides_it_with_the_panel()
    {
        var panel = host.Runtime.CreateNode("Panel");
        var button = host.Runtime.CreateNode("Button", panel);
        panel.AddComponent<EnableHandler>().Btnobj = button;

        host.Step();
        Assert.False(button.ActiveSelf);
        // Together with the frame above this makes 1.9 seconds, just short of the delay; the next
        // 0.3 seconds bring it to 2.2.
        host.RunFor(1.8);
        Assert.False(button.ActiveSelf);
        host.RunFor(0.3);
        Assert.True(button.ActiveSelf);

        panel.SetActive(false);
        // ActiveSelf is the button's own flag, which a hidden parent does not change, so false
        // here means that the handler itself hid the button.
        Assert.False(button.ActiveSelf);
        host.RunFor(3);
        panel.SetActive(true);
        Assert.False(button.ActiveSelf);
        host.RunFor(2.1);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void EnableHandler_without_a_button_does_nothing()
    {
        var panel = host.Runtime.CreateNode("Panel");
        var handler = panel.AddComponent<EnableHandler>();

        host.RunFor(3);
        panel.SetActive(false);
        // Calls the delayed method directly, so the missing button is met there even if no call
        // was ever scheduled.
        handler.enableObject();

        Assert.Null(handler.Btnobj);
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_axis_at_100_degrees_a_second_and_keeps_the_tilt()
    {
        var node = host.Runtime.CreateNode("Tilted");
        node.Transform.WorldEulerAngles = new Vector3(10f, 0f, 0f);
        node.AddComponent<Rotate>();

        host.Step();
        var start = node.Transform.WorldEulerAngles;
        host.Step(5);
        var end = node.Transform.WorldEulerAngles;

        Assert.Equal(10f, end.X, 0.01f);
        Assert.Equal(0f, end.Z, 0.01f);
        // Five frames of 0.1 seconds at 100 degrees a second give 50 degrees.
        Assert.Equal(50f, end.Y - start.Y, 0.01f);
    }

    [Fact]
    public void RotateObject_turns_about_its_own_axes_at_its_rate()
    {
        var node = host.Runtime.CreateNode("Spinner");
        node.AddComponent<RotateObject>().Angle = new Vector3(0f, 30f, 0f);

        host.RunFor(1);

        Assert.Equal(30f, node.Transform.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void InternetCheckingManager_arms_the_checker_of_its_object_with_the_host_setting()
    {
        var checkers = new DesktopReachabilityService();
        // Registered before the manager is added, so the service is there when the manager looks
        // for it.
        host.Runtime.Services.Register<IReachabilityService>(checkers);
        var node = host.Runtime.CreateNode("Net");
        var manager = node.AddComponent<InternetCheckingManager>();
        manager.ReachabilityHost = "www.example.org";

        host.Step();

        Assert.Same(manager, InternetCheckingManager.Instance);
        Assert.Equal("www.example.org", checkers.GetInstance(node).Host);
    }

    [Fact]
    public void DataHandler_keeps_the_first_copy()
    {
        var first = host.Runtime.CreateNode("A").AddComponent<DataHandler>();
        host.Runtime.CreateNode("B").AddComponent<DataHandler>();

        host.Step();

        Assert.Same(first, DataHandler.Instance);
    }

    public void Dispose() => host.Dispose();
}
