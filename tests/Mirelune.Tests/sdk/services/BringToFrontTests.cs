/*
 * Checks the sibling order that ZvBringtoFront gives its node, where the last child is the one in
 * front. The test switches nodes on and off under one parent and reads the order back through
 * Names.
 */
using Mirelune.Engine;
using Mirelune.Engine.Hosting;
using ZelvanSdk;

namespace Mirelune.Tests.Sdk.Services;

public sealed class BringToFrontTests
{
    [Fact]
    public void An_object_moves_in_front_when_enabled_and_stays_until_another_one_moves()
    {
        using var host = new SteppedHost();
        var parent = host.Runtime.CreateNode("Canvas");
        var front = new SceneNode("Front", parent);
        front.AddComponent<ZvBringtoFront>();
        front.SetActive(false);
        var plain = new SceneNode("Plain", parent);
        var other = new SceneNode("Other", parent);
        other.AddComponent<ZvBringtoFront>();
        other.SetActive(false);
        host.Step();

        front.SetActive(true);
        Assert.Equal(["Plain", "Other", "Front"], Names(parent));

        // This node lacks the component, so switching it off and on must leave the order alone.
        plain.SetActive(false);
        plain.SetActive(true);
        Assert.Equal(["Plain", "Other", "Front"], Names(parent));

        other.SetActive(true);
        Assert.Equal(["Plain", "Front", "Other"], Names(parent));
    }

    private static string[] Names(SceneNode parent) => parent.Children.Select(c => c.Name).ToArray();
}
