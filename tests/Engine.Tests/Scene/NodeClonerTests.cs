/*
 * Checks that SceneNode.Instantiate makes an independent copy of a node tree. Template builds a
 * detached tree whose Row refers to nodes and components inside it, to itself and to one node
 * outside. The tests then check that inside references and button listeners lead to the copy, that
 * outside ones are kept, and that lifecycle steps reach a copy only once it is attached and
 * active. Each test gets its own host and journal.
 */
using System.Numerics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Tests.Scene;

public sealed class NodeClonerTests : IDisposable
{
    private readonly SteppedHost host = TestScene.Host();
    private readonly Journal journal = new();

    /// <summary>
    /// One frame is run so that the scene is live: components attached to it from here on are
    /// created at once, not at the next step.
    /// </summary>
    public NodeClonerTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds one field for each kind of reference a copy has to deal with: node, component,
    /// transform, itself, outside node, array and list.
    /// </summary>
    private sealed class Row : Probe
    {
        public int Index = 7;
        public SceneNode? Icon;
        public Text? Label;
        public Transform? IconTransform;
        public Row? Self;
        public SceneNode? Outside;
        public SceneNode[] Children = [];
        public List<Text> Texts = [];
        public readonly List<string> Clicks = [];

        public void OnClick() => Clicks.Add($"row {Index}");
    }

    private (SceneNode Template, Row Row, SceneNode Outside) Template()
    {
        var outside = host.Runtime.CreateNode("Outside");
        // Built without a parent, so it is in no runtime and its probes stay silent. Anything in
        // the journal therefore comes from a copy.
        var template = new SceneNode("PackRow");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var icon = new SceneNode("Icon", template);
        var hidden = new SceneNode("Hidden", template);
        hidden.SetActive(false);
        var label = new SceneNode("Label", icon).AddComponent<Text>();
        label.Content = "Pack";
        var row = template.AddComponent(new Row { Journal = journal, Tag = "row" });
        row.Icon = icon;
        row.Label = label;
        row.IconTransform = icon.Transform;
        row.Self = row;
        row.Outside = outside;
        row.Children = [icon, hidden, outside];
        row.Texts = [label];
        var button = icon.AddComponent<Button>();
        // Two kinds of listener: a method bound to the row, and a lambda that reaches the row
        // through a captured variable. Both must lead to the copied row.
        button.AddListener(row.OnClick);
        button.AddListener(() => row.Clicks.Add($"lambda {row.Index}"));
        hidden.AddProbe(journal, "hidden");
        return (template, row, outside);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_fields_inside_the_template_at_the_copy()
    {
        var (template, row, outside) = Template();

        var copy = SceneNode.Instantiate(template, host.Runtime.Root);

        var copyRow = copy.GetComponent<Row>()!;
        Assert.NotSame(row, copyRow);
        Assert.Equal("PackRow", copy.Name);
        Assert.Equal(["Icon", "Hidden"], copy.Children.Select(c => c.Name));
        Assert.False(copy.GetChild(1).ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(7, copyRow.Index);
        Assert.Same(copy.GetChild(0), copyRow.Icon);
        Assert.Same(copy.GetChild(0).Transform, copyRow.IconTransform);
        Assert.Same(copyRow, copyRow.Self);
        var copyLabel = copy.GetChild(0).GetChild(0).GetComponent<Text>();
        Assert.Same(copyLabel, copyRow.Label);
        Assert.Equal("Pack", copyLabel!.Content);
        Assert.Same(outside, copyRow.Outside);
        // Elements are redirected one by one: the two nodes inside the template become their
        // copies, while the outside node stays the same object.
        Assert.Equal([copy.GetChild(0), copy.GetChild(1), outside], copyRow.Children);
        Assert.Equal([copyLabel], copyRow.Texts);
        // The template keeps its own references.
        Assert.Same(template.GetChild(0), row.Icon);
        Assert.Equal([template.GetChild(0), template.GetChild(1), outside], row.Children);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_a_component_in_the_template_and_lists_are_not_shared()
    {
        var (template, row, _) = Template();
        var copy = SceneNode.Instantiate(template, host.Runtime.Root);
        var copyRow = copy.GetComponent<Row>()!;
        // Gives the copy a different number from the template's 7, so each click text tells which
        // row was read.
        copyRow.Index = 8;

        copy.GetChild(0).GetComponent<Button>()!.Click();
        template.SetParent(host.Runtime.Root);
        template.GetChild(0).GetComponent<Button>()!.Click();

        // A shared Clicks list would hold all four entries, and a listener still bound to the
        // template would add "row 7" here.
        Assert.Equal(["row 8", "lambda 8"], copyRow.Clicks);
        Assert.Equal(["row 7", "lambda 7"], row.Clicks);
    }

    [Fact]
    public void The_copy_is_created_and_enabled_when_attached_active_and_the_template_is_left_alone()
    {
        var (template, _, _) = Template();

        var loose = SceneNode.Instantiate(template);
        // A copy made without a parent stays detached, like the template, and gets no steps.
        Assert.Empty(journal.Entries);

        var copy = SceneNode.Instantiate(template, host.Runtime.Root);
        // Only the row is created, as Hidden was copied with its own flag off; it follows when
        // switched on below.
        Assert.Equal(["row created", "row enabled"], journal.Take());
        host.Step();
        Assert.Equal(["row first run"], journal.Take());

        copy.GetChild(1).SetActive(true);
        Assert.Equal(["hidden created", "hidden enabled"], journal.Take());

        loose.SetParent(host.Runtime.Root);
        Assert.Equal(["row created", "row enabled"], journal.Take());
        // The template was never attached to a runtime by any of this copying.
        Assert.Null(template.Runtime);
    }

    [Fact]
    public void A_copy_attached_under_an_inactive_parent_waits_for_its_activation()
    {
        var (template, _, _) = Template();
        var parent = host.Runtime.CreateNode("List");
        parent.SetActive(false);

        SceneNode.Instantiate(template, parent);
        // The copy's own flag is on, but the inactive parent holds creation back.
        Assert.Empty(journal.Entries);

        parent.SetActive(true);
        Assert.Equal(["row created", "row enabled"], journal.Take());
    }
}
