using Mirelune.Engine.Timing;

namespace Mirelune.Engine.Graphics;

/// <summary>How a mesh is painted: a main texture and a colour. Renderers copy it on first change.</summary>
public sealed class Material
{
    private Texture? mainTexture;
    private Color color = Color.White;
    private float alphaCutoff;

    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    public Texture? MainTexture
    {
        get => mainTexture;
        set => Set(ref mainTexture, value);
    }

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    /// <summary>Pixels with alpha below this are not drawn (0 draws everything).</summary>
    public float AlphaCutoff
    {
        get => alphaCutoff;
        set => Set(ref alphaCutoff, value);
    }

    public Material Copy() => new(Name + " (Instance)") { MainTexture = MainTexture, Color = Color, AlphaCutoff = AlphaCutoff };

    // Materials know no scene: a change redraws the runtime at work on this flow.
    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        FrameRequests.Current?.Redraw();
    }
}
