namespace Mirelune.Engine.Tests.Layers;

/// <summary>
/// The engine's namespaces form layers that point one way, as README.md's "Layers of the engine"
/// draws them: a namespace uses only those of lower layers, never one of its own layer or above.
/// Read from the compiled engine, so a new cycle or upward reference fails here.
/// </summary>
public sealed class NamespaceLayerTests
{
    /// <summary>Every namespace of the engine, bottom layer first. A new namespace must be placed here on purpose.</summary>
    private static readonly (string Layer, string[] Namespaces)[] Layers =
    [
        ("leaves", ["Diagnostics", "Timing", "Input", "Budgets"]),
        ("services", ["Threading", "Storage", "Graphics"]),
        ("routines and readers", ["Routines", "Video.Mp4"]),
        ("network", ["Net"]),
        ("runtime and scene", [""]),
        ("widgets", ["UI"]),
        ("players", ["Video"]),
        ("hosting", ["Hosting"]),
    ];

    [Fact]
    public void Every_namespace_uses_only_lower_layers_and_every_one_is_placed()
    {
        var graph = NamespaceGraph.Of(typeof(EngineRuntime).Assembly);
        var layerOf = Layers
            .SelectMany((layer, index) => layer.Namespaces.Select(ns => (Name: Qualified(ns), Index: index)))
            .ToDictionary(p => p.Name, p => p.Index, StringComparer.Ordinal);

        var unplaced = graph.Keys.Where(ns => !layerOf.ContainsKey(ns)).ToArray();
        var wrong = new List<string>();
        foreach (var (from, targets) in graph.Where(p => layerOf.ContainsKey(p.Key)))
        {
            foreach (var to in targets)
            {
                var (fromLayer, toLayer) = (layerOf[from], layerOf.GetValueOrDefault(to, int.MaxValue));
                if (toLayer >= fromLayer)
                {
                    wrong.Add($"{from} ({Layers[fromLayer].Layer}) -> {to} ({(toLayer == int.MaxValue ? "unplaced" : Layers[toLayer].Layer)})");
                }
            }
        }

        Assert.True(unplaced.Length == 0, "namespaces with no layer: " + string.Join(", ", unplaced));
        Assert.True(wrong.Count == 0, "references that point up or across a layer:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void The_walk_sees_references_from_signatures_bodies_and_nested_code()
    {
        var graph = NamespaceGraph.Of(typeof(EngineRuntime).Assembly);

        // Net's request is a routine's wait (an interface), the pack check runs in a lambda, and
        // the runtime makes its HTTP service in a constructor body.
        Assert.Contains(Qualified("Routines"), graph[Qualified("Net")]);
        Assert.Contains(Qualified("Net"), graph[Qualified("")]);
        Assert.Contains(Qualified("Video.Mp4"), graph[Qualified("Video")]);
    }

    private static string Qualified(string ns) => ns.Length == 0 ? "Mirelune.Engine" : "Mirelune.Engine." + ns;
}
