/*
 * Checks which lifecycle steps a component gets, in what order and in which frame: created,
 * enabled, first run, frame, disabled and destroyed. Probes write those steps to a shared journal,
 * and a test empties it with Take after the setup so that only the change under test is compared.
 * Whether the scene is already running matters throughout: before the first step, added components
 * wait for that step, while later on they are created at once if their node is active. Small
 * components cover actions that must come from inside a step.
 */
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    [Fact]
    public void A_built_scene_is_created_in_add_order_before_any_first_run_and_first_runs_come_before_frame_steps()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var a = host.Runtime.CreateNode("A");
        var b = host.Runtime.CreateNode("B");
        var a1 = host.Runtime.CreateNode("A1", a);
        // Added out of hierarchy order: creation follows the order of adding.
        a1.AddProbe(journal, recordFrames: true);
        b.AddProbe(journal, recordFrames: true);
        a.AddProbe(journal, recordFrames: true);
        // Nothing is created while the scene is being built; the first step does that.
        Assert.Empty(journal.Entries);

        host.Step();

        // Each phase finishes for all components before the next begins, so a first run can rely
        // on every component having been created.
        Assert.Equal(
            [
                "A1 created", "A1 enabled", "B created", "B enabled", "A created", "A enabled",
                "A1 first run", "B first run", "A first run",
                "A1 frame", "B frame", "A frame",
            ],
            journal.Take());
        host.Step();
        Assert.Equal(["A1 frame", "B frame", "A frame"], journal.Take());
    }

    private sealed class Builder : Component
    {
        public Journal Journal = null!;

        protected internal override void OnFirstRun()
        {
            Journal.Add("builder first run");
            // A component made while the scene runs is created at once and first runs a frame later.
            Node.AddProbe(Journal, "late", recordFrames: true);
        }
    }

    [Fact]
    public void A_component_added_while_running_is_created_at_once_and_first_runs_before_its_first_frame_step()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        // The journal is set in the initializer so that it is there before the runtime calls any
        // step.
        host.Runtime.CreateNode("N").AddComponent(new Builder { Journal = journal });

        host.Step();
        Assert.Equal(["builder first run", "late created", "late enabled"], journal.Take());
        host.Step();
        Assert.Equal(["late first run", "late frame"], journal.Take());
    }

    [Fact]
    public void A_replaced_scene_is_created_after_it_is_built_so_creation_sees_the_settings_made_after_adding()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        host.Runtime.CreateNode("Old").AddProbe(journal);
        host.Step(2);
        journal.Take();

        // The journals are assigned after AddComponent, which in a running scene would already
        // have created the probes. ReplaceScene holds creation back until the callback returns, so
        // they are in place by then.
        host.Runtime.ReplaceScene(runtime =>
        {
            var first = runtime.CreateNode("First").AddComponent<Probe>();
            first.Journal = journal;
            var second = runtime.CreateNode("Second").AddComponent<Probe>();
            second.Journal = journal;
            journal.Add("built");
        });

        // The old scene is taken down before the callback runs, and all of this happens inside
        // ReplaceScene, without a frame.
        Assert.Equal(["Old disabled", "Old destroyed", "built", "First created", "First enabled", "Second created", "Second enabled"], journal.Take());
        host.Step();
        Assert.Equal(["First first run", "Second first run"], journal.Take());
    }

    [Fact]
    public void Enable_and_disable_follow_SetActive_and_Enabled()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var node = host.Runtime.CreateNode("N");
        var probe = node.AddProbe(journal);
        host.Step();
        journal.Take();

        node.SetActive(false);
        // Setting the state it already has sends nothing.
        node.SetActive(false);
        Assert.Equal(["N disabled"], journal.Take());
        // The component counts as enabled only if its own flag is on and its node is active. With
        // the node inactive, changing the flag leaves the result as it was, so nothing is sent.
        probe.Enabled = false;
        probe.Enabled = true;
        Assert.Empty(journal.Take());
        node.SetActive(true);
        Assert.Equal(["N enabled"], journal.Take());

        probe.Enabled = false;
        probe.Enabled = false;
        Assert.Equal(["N disabled"], journal.Take());
        // The reverse case: the component's own flag is off, so switching the node makes no
        // difference.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Empty(journal.Take());
        probe.Enabled = true;
        Assert.Equal(["N enabled"], journal.Take());
    }

    [Fact]
    public void Activation_reaches_only_the_children_whose_own_flag_is_on()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var parent = host.Runtime.CreateNode("P");
        var on = host.Runtime.CreateNode("On", parent);
        var off = host.Runtime.CreateNode("Off", parent);
        var grandchild = host.Runtime.CreateNode("G", on);
        parent.AddProbe(journal);
        on.AddProbe(journal);
        off.AddProbe(journal);
        grandchild.AddProbe(journal);
        // Switched off before the first step, so its probe is not even created and is missing from
        // every list below.
        off.SetActive(false);
        host.Step();
        journal.Take();

        parent.SetActive(false);
        Assert.Equal(["P disabled", "On disabled", "G disabled"], journal.Take());
        Assert.False(grandchild.ActiveInHierarchy);
        // The node's own flag is untouched by its parent; only the combined state has changed.
        Assert.True(grandchild.ActiveSelf);

        // Already inactive through its parent, so this sends nothing, but it keeps On and G out
        // when the parent comes back.
        on.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["P enabled"], journal.Take());
        on.SetActive(true);
        Assert.Equal(["On enabled", "G enabled"], journal.Take());
    }

    [Fact]
    public void Components_of_an_inactive_node_are_created_when_it_is_first_activated()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var parent = host.Runtime.CreateNode("P");
        var child = host.Runtime.CreateNode("C", parent);
        child.AddProbe(journal, recordFrames: true);
        parent.SetActive(false);
        // Being part of a running scene is not enough: an inactive parent holds back creation and
        // the frame steps too.
        host.Step(3);
        Assert.Empty(journal.Entries);

        parent.SetActive(true);
        Assert.Equal(["C created", "C enabled"], journal.Take());
        host.Step();
        Assert.Equal(["C first run", "C frame"], journal.Take());

        // Creation and first run happen once; going inactive and back brings only disabled and
        // enabled.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["C disabled", "C enabled"], journal.Take());
    }

    [Fact]
    public void A_detached_node_runs_nothing_until_it_is_attached_to_an_active_parent()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        host.Step();
        // Made by its constructor without a parent, the node belongs to no runtime, so frames do
        // not reach it.
        var loose = new SceneNode("Loose");
        loose.AddProbe(journal);
        host.Step();
        Assert.Empty(journal.Entries);

        loose.SetParent(host.Runtime.Root);
        Assert.Equal(["Loose created", "Loose enabled"], journal.Take());
        // Detaching only disables. The node is not destroyed and could be attached again.
        loose.SetParent(null);
        Assert.Equal(["Loose disabled"], journal.Take());
    }

    private sealed class Destroyer : Component
    {
        public SceneNode? Target;

        protected internal override void OnFrame()
        {
            // Asks for the destroy from within a frame step. This component was added before the
            // target's probes, so its step comes before theirs in the same frame.
            Target?.Destroy();
            Target = null;
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_delivers_disable_then_destroyed()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var destroyer = host.Runtime.CreateNode("D").AddComponent<Destroyer>();
        var target = host.Runtime.CreateNode("T");
        var child = host.Runtime.CreateNode("TC", target);
        target.AddProbe(journal, recordFrames: true);
        child.AddProbe(journal, recordFrames: true);
        host.Step();
        journal.Take();

        destroyer.Target = target;
        host.Step();

        // Its frame steps of that frame still run: the destroy comes at the end of the frame.
        var entries = journal.Take();
        Assert.Equal(["T frame", "TC frame"], entries[..2]);
        // Disabling goes from parent to child and destroying from child to parent, so a parent is
        // still there when its children are told.
        Assert.Equal(["T disabled", "TC disabled", "TC destroyed", "T destroyed"], entries[2..]);
        Assert.True(target.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(host.Runtime.Find("T"));
        Assert.Null(host.Runtime.Find("TC"));
        host.Step();
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void An_inactive_node_is_destroyed_without_a_second_disable_and_a_never_created_component_gets_no_destroyed()
    {
        using var host = TestScene.Host();
        var journal = new Journal();
        var created = host.Runtime.CreateNode("Created");
        created.AddProbe(journal);
        var never = host.Runtime.CreateNode("Never");
        never.AddProbe(journal);
        never.SetActive(false);
        host.Step();
        // The disable is sent here and dropped by Take, so a second one during the destroy would
        // show up in the final list.
        created.SetActive(false);
        journal.Take();

        created.Destroy();
        never.Destroy();
        host.Step();

        Assert.Equal(["Created destroyed"], journal.Take());
    }

    private sealed class DestroyClock : Component
    {
        /// <summary>
        /// Stays null until the destroy is delivered, which tells "not destroyed" apart from a time
        /// of zero.
        /// </summary>
        public double? DestroyedAt;

        protected internal override void OnDestroyed() => DestroyedAt = Clock.Time;
    }

    [Theory]
    [InlineData(0f, 0.2)]
    [InlineData(0.5f, 0.6)]
    [InlineData(1f, 1.1)]
    public void Destroy_with_a_delay_happens_at_the_end_of_the_first_frame_after_the_delay(float delay, double destroyedAt)
    {
        using var host = TestScene.Host();
        var node = host.Runtime.CreateNode("N");
        var probe = node.AddComponent<DestroyClock>();
        host.Step();

        // Asked between frames at time 0.1: the next frame starts at 0.2.
        node.Destroy(delay);
        host.RunFor(2);

        Assert.True(node.IsDestroyed);
        Assert.NotNull(probe.DestroyedAt);
        // Compared to three decimals, since app time is built up from frame steps.
        Assert.Equal(destroyedAt, probe.DestroyedAt!.Value, 3);
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Throws in the earliest step a component gets, so a failure that spread would keep later
        /// components from being created at all.
        /// </summary>
        protected internal override void OnCreated() => throw new InvalidOperationException("creation broke");
    }

    [Fact]
    public void A_step_that_throws_is_logged_at_error_level_and_the_others_still_run()
    {
        using var log = Log.Capture();
        using var host = TestScene.Host();
        var journal = new Journal();
        // Added before the good one, so its failure comes first and the good probe must still get
        // through creation to its first run.
        host.Runtime.CreateNode("Bad").AddComponent<Faulty>();
        host.Runtime.CreateNode("Good").AddProbe(journal);

        host.Step();

        Assert.Contains("Good first run", journal.Entries);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("creation broke", StringComparison.Ordinal));
    }
}
