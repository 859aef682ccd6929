/*
 * Turns the live scene into sketch.json plus one PNG per distinct texture. Write is the entry
 * point: it makes one writer, sends Walk down from each root child, and serialises the lists only
 * once the walk has filled them. Walk adds flat items itself and hands 3D views to Describe, which
 * gathers mesh renderers through Collect and places each relative to the view's pivot. Parts refer
 * to meshes and textures by list position, so those lists may only be appended to while writing.
 */
using System.Numerics;
using System.Text.Json;
using Mirelune.Engine;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Bench.PagerFps;

/// <summary>
/// Writes what the scene draws now as a <see cref="ScreenSketch"/> (with the textures as PNG files
/// beside it), walking it in the renderer's order: parents before children, inactive nodes skipped,
/// on one node image, raw image, 3D view, then text.
/// </summary>
internal sealed class SketchWriter
{
    private readonly UiScale scale;
    private readonly string folder;
    private readonly List<string> textures = [];
    /// <summary>
    /// Keyed by reference, so two textures with equal content still get an entry each, while one
    /// shared object is written once.
    /// </summary>
    private readonly Dictionary<Texture, int> textureIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<SketchMesh> meshes = [];
    private readonly Dictionary<Mesh, int> meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<SketchItem> items = [];

    private SketchWriter(UiScale scale, string folder)
    {
        this.scale = scale;
        this.folder = folder;
    }

    public static void Write(EngineRuntime runtime, DesktopDriver driver, string folder)
    {
        Directory.CreateDirectory(folder);
        var writer = new SketchWriter(driver.Scale, folder);
        // The whole canvas serves as parent rectangle for root nodes that have no RectTransform of
        // their own.
        var canvas = new UiRect(0, 0, driver.Scale.Canvas.X, driver.Scale.Canvas.Y);
        foreach (var node in runtime.Root.Children)
        {
            writer.Walk(node, canvas);
        }
        var background = Camera.MainOf(runtime)?.BackgroundColor ?? Color.Black;
        var regular = driver.FontFile;
        // The bold face is looked for beside the regular one, "Sans.ttf" giving "Sans-Bold.ttf";
        // if that file does not exist, the regular path stands in for it below.
        var bold = regular is null ? null : Path.Combine(Path.GetDirectoryName(regular)!, Path.GetFileNameWithoutExtension(regular) + "-Bold.ttf");
        var sketch = new ScreenSketch(
            driver.Scale.WindowWidth,
            driver.Scale.WindowHeight,
            Bytes(background),
            regular,
            bold is not null && File.Exists(bold) ? bold : regular,
            writer.textures,
            writer.meshes,
            writer.items);
        File.WriteAllText(Path.Combine(folder, "sketch.json"), JsonSerializer.Serialize(sketch));
    }

    private void Walk(SceneNode node, UiRect parentRect)
    {
        // Returning here drops the whole subtree, not just this node.
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        // A node without a RectTransform takes its parent's rectangle and passes it on to its
        // children.
        var rect = node.GetComponent<RectTransform>() is { } rt ? rt.WorldRect : parentRect;
        var box = scale.ToWindow(rect);
        // Images with a sprite are left out, since a rect item can only carry a plain colour. The
        // size test also keeps the roundness division below from dividing by zero.
        if (node.GetComponent<Image>() is { Enabled: true, Sprite: null } image && image.Color.A > 0 && box.Width > 0 && box.Height > 0)
        {
            var radius = image.CornerRadius * scale.Scale;
            // Roundness is the corner diameter as a share of the shorter side, capped at 1; half a
            // pixel or less counts as square. A radius of 12 at scale 1.5 is 18 pixels, so a 120
            // by 60 box gets 36 / 60 = 0.6.
            var roundness = radius > 0.5f ? MathF.Min(1f, 2f * radius / MathF.Min(box.Width, box.Height)) : 0f;
            items.Add(new SketchItem(SketchItem.Rect, box.X, box.Y, box.Width, box.Height, Bytes(image.Color), roundness));
        }
        if (node.GetComponent<ModelView>() is { Enabled: true } view)
        {
            items.Add(new SketchItem(SketchItem.Model, box.X, box.Y, box.Width, box.Height, Bytes(Color.White), View: Describe(view)));
        }
        if (node.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrEmpty(text.Content) && text.Color.A > 0)
        {
            var (horizontal, vertical) = Alignment(text.Alignment);
            items.Add(new SketchItem(SketchItem.Label, box.X, box.Y, box.Width, box.Height, Bytes(text.Color),
                Text: text.Content, FontPixels: text.FontSize * scale.Scale, Bold: text.Bold, Wrap: text.Wrap, Horizontal: horizontal, Vertical: vertical));
        }
        foreach (var child in node.Children)
        {
            Walk(child, rect);
        }
    }

    private SketchView Describe(ModelView view)
    {
        var turner = view.Node.GetComponent<FigureTurner>();
        var pivot = turner?.Target ?? view.Node;
        var pivotWorld = pivot.Transform.WorldMatrix;
        Matrix4x4.Invert(pivotWorld, out var toPivot);
        var parentWorld = pivot.Parent is { } parent ? parent.Transform.WorldMatrix : Matrix4x4.Identity;
        // Only the pivot's position goes in, under its parent's transform: its scale and yaw
        // travel as separate fields, and including them here would apply them twice.
        var pivotBase = Matrix4x4.CreateTranslation(pivot.Transform.LocalPosition) * parentWorld;
        var parts = new List<SketchPart>();
        var animator = view.Node.GetComponent<FigureAnimator>();
        Collect(view.Node, isViewNode: true, renderer =>
        {
            var material = renderer.DrawMaterial;
            var texture = material?.MainTexture is { } main ? TextureIndex(main) : -1;
            var mesh = MeshIndex(renderer.Mesh!);
            var cutoff = material?.AlphaCutoff ?? 0f;
            // Only an animated view splits boxes by body part; without an animator each box keeps
            // the place it has now.
            if (animator is not null && BodyPartOf(renderer.Node, pivot) is { } part)
            {
                // The part's own pose is left out: the bare program poses it every frame.
                var figure = part.Parent!;
                Matrix4x4.Invert(part.Transform.WorldMatrix, out var toPart);
                // The part's position among the figure's children is cast to BodyPart, so the
                // child order must match that enum or limbs get each other's rest position and
                // joint.
                var index = figure.Children.ToList().IndexOf(part);
                // The model is chosen by the figure's node name, and any other name counts as
                // Classic; renaming those nodes changes the rest positions.
                var model = figure.Name switch { "player64x32" => SkinModel.Legacy64x32, "playerSlim" => SkinModel.Slim, _ => SkinModel.Classic };
                parts.Add(new SketchPart(mesh, texture, cutoff, Floats(renderer.Transform.WorldMatrix * toPart),
                    index, Floats(PlayerFigure.RestPosition((BodyPart)index, model)), Floats(PlayerFigure.Joint((BodyPart)index)), Floats(figure.Transform.WorldMatrix * toPivot)));
                return;
            }
            // Multiplying by the pivot's inverse takes out its current turn, so the reader can
            // apply its own.
            parts.Add(new SketchPart(mesh, texture, cutoff, Floats(renderer.Transform.WorldMatrix * toPivot)));
        });
        // Without a turner the yaw and speed are 0, so the view stands still.
        return new SketchView(
            Floats(view.CameraPosition),
            Floats(view.CameraTarget),
            view.FieldOfView,
            turner?.Yaw ?? 0f,
            turner?.DegreesPerSecond ?? 0f,
            Floats(pivot.Transform.LocalScale),
            Floats(pivotBase),
            parts,
            view.Light is { } light ? [light.Ambient, light.Diffuse, light.TowardsLight.X, light.TowardsLight.Y, light.TowardsLight.Z] : null,
            animator?.Walking ?? false);
    }

    /// <summary>The body part a renderer belongs to: its ancestor that is a child of a figure under the pivot.</summary>
    private static SceneNode? BodyPartOf(SceneNode node, SceneNode pivot)
    {
        // Climbs until the grandparent is the pivot. For pivot > figure > arm > box, the box fails
        // because its grandparent is the figure, then the arm matches and is returned. A renderer
        // on the figure itself finds no match and gets null, so it is placed as a fixed box.
        for (var n = node; n.Parent is { } parent; n = parent)
        {
            if (ReferenceEquals(parent.Parent, pivot))
            {
                return n;
            }
        }
        return null;
    }

    private static void Collect(SceneNode node, bool isViewNode, Action<MeshRenderer> found)
    {
        // A nested enabled ModelView ends the descent, because Walk records it as a view of its
        // own; the starting node is exempt or nothing would be collected.
        if (!node.ActiveSelf || node.IsDestroyed || (!isViewNode && node.GetComponent<ModelView>() is { Enabled: true }))
        {
            return;
        }
        foreach (var component in node.Components)
        {
            if (component is MeshRenderer { Enabled: true, Mesh: not null } renderer)
            {
                found(renderer);
            }
        }
        foreach (var child in node.Children)
        {
            Collect(child, isViewNode: false, found);
        }
    }

    private int TextureIndex(Texture texture)
    {
        if (!textureIndex.TryGetValue(texture, out var index))
        {
            index = textures.Count;
            var file = Path.Combine(folder, $"texture{index}.png");
            File.WriteAllBytes(file, texture.EncodeToPng());
            textures.Add(file);
            textureIndex[texture] = index;
        }
        return index;
    }

    private int MeshIndex(Mesh mesh)
    {
        if (!meshIndex.TryGetValue(mesh, out var index))
        {
            index = meshes.Count;
            // Flattens to three floats per position and normal and two per texture coordinate. V
            // is flipped to run top-down, so 0.25 becomes 0.75.
            meshes.Add(new SketchMesh(
                [.. mesh.Positions.SelectMany(p => new[] { p.X, p.Y, p.Z })],
                [.. mesh.Uvs.SelectMany(uv => new[] { uv.X, 1f - uv.Y })],
                [.. mesh.Normals.SelectMany(n => new[] { n.X, n.Y, n.Z })],
                [.. mesh.Indices]));
            meshIndex[mesh] = index;
        }
        return index;
    }

    /// <summary>0 left/top, 1 centre, 2 right/bottom.</summary>
    private static (int Horizontal, int Vertical) Alignment(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0, 0),
        TextAlignment.Top => (1, 0),
        TextAlignment.TopRight => (2, 0),
        TextAlignment.Left => (0, 1),
        TextAlignment.Center => (1, 1),
        TextAlignment.Right => (2, 1),
        TextAlignment.BottomLeft => (0, 2),
        TextAlignment.Bottom => (1, 2),
        _ => (2, 2),
    };

    private static byte[] Bytes(Color c) => [Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)];

    /// <summary>
    /// Clamped after rounding, so a channel of 1.2 gives 306 and is stored as 255 instead of
    /// wrapping.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>
    /// Row by row, with the translation in the fourth row (elements 12 to 14); a reader must
    /// rebuild it in this order.
    /// </summary>
    private static float[] Floats(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
}
