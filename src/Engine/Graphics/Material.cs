namespace Mirelune.Engine.Graphics;

/// <summary>How a mesh is painted: a main texture and a colour. Renderers copy it on first change.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    public Texture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Pixels with alpha below this are not drawn (0 draws everything).</summary>
    public float AlphaCutoff { get; set; }

    public Material Copy() => new(Name + " (Instance)") { MainTexture = MainTexture, Color = Color, AlphaCutoff = AlphaCutoff };
}
