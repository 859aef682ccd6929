using Mirelune.Engine;
using Mirelune.Engine.Graphics;

namespace Mirelune.Skins;

/// <summary>
/// Draws the outer layer of a viewer's figures as raised pixels when <see cref="Raised"/> is on:
/// each part gets a child "Raised" whose mesh is built from the skin, and the flat "Outer" box is
/// hidden. The meshes are built once per skin (and only while raised), when the shown figure's
/// skin differs from the one they were built for; with the flat layer a skin change costs nothing here.
/// </summary>
public sealed class RaisedOuterLayer : Component
{
    public const string RaisedLayerName = "Raised";

    private readonly List<(SceneNode Figure, SkinModel Model)> figures = [];
    private (SceneNode? Figure, Texture? Skin, int Version) builtFor;
    private bool raised;

    /// <summary>Meshes built so far (one round per skin), for tests and the benchmark.</summary>
    public int Builds { get; private set; }

    public bool Raised
    {
        get => raised;
        set
        {
            raised = value;
            foreach (var (figure, _) in figures)
            {
                for (var i = 0; i < figure.Children.Count; i++)
                {
                    figure.GetChild(i).Find(PlayerFigure.OuterLayerName)?.SetActive(!value);
                    figure.GetChild(i).Find(RaisedLayerName)?.SetActive(value);
                }
            }
            Refresh();
        }
    }

    /// <summary>Gives the figure's parts that have an outer layer a raised layer, hidden until raised.</summary>
    public void Add(SceneNode figure, SkinModel model)
    {
        figures.Add((figure, model));
        for (var i = 0; i < 6 && i < figure.Children.Count; i++)
        {
            if (SkinUvMap.OuterOrigin((BodyPart)i, model) is null)
            {
                continue;
            }
            var layer = new SceneNode(RaisedLayerName, figure.GetChild(i));
            layer.AddComponent<MeshRenderer>();
            layer.SetActive(raised);
        }
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Builds the shown figure's raised meshes if its skin changed since the last build.</summary>
    public void Refresh()
    {
        if (!raised)
        {
            return;
        }
        foreach (var (figure, model) in figures)
        {
            if (!figure.ActiveSelf || figure.GetChild(0).GetComponent<MeshRenderer>()?.DrawMaterial?.MainTexture is not { } skin)
            {
                continue;
            }
            if (ReferenceEquals(builtFor.Figure, figure) && ReferenceEquals(builtFor.Skin, skin) && builtFor.Version == skin.Version)
            {
                return;
            }
            Build(figure, model, skin);
            builtFor = (figure, skin, skin.Version);
            return;
        }
    }

    private void Build(SceneNode figure, SkinModel model, Texture skin)
    {
        for (var i = 0; i < 6 && i < figure.Children.Count; i++)
        {
            if (figure.GetChild(i).Find(RaisedLayerName)?.GetComponent<MeshRenderer>() is not { } renderer)
            {
                continue;
            }
            renderer.Mesh = SkinVoxelMesh.Build(skin, (BodyPart)i, model);
            renderer.Material.MainTexture = skin;
        }
        Builds++;
    }
}
