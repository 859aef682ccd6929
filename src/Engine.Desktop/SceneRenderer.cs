using System.Numerics;
using Mirelune.Engine.UI;
using Raylib_cs;
using EngineColor = Mirelune.Engine.Graphics.Color;
using Image = Mirelune.Engine.UI.Image;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Draws the scene in hierarchy order, parents before children and the last child on top, skipping
/// inactive nodes and disabled widgets. A node without a rectangle transform is laid out at its
/// parent's rectangle. On one node the widgets draw as image, raw image, slider, 3D view, text.
/// Layers (<see cref="UiLayer"/>) are drawn after the screen, in the order of their stack, so what
/// has the input is what shows on top; the focus ring comes next, then the layers that take no
/// input (notices), over everything.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>A held button's image is drawn this much darker.</summary>
    public const float PressedShade = 0.8f;

    private static readonly EngineColor DefaultBackground = new Camera().BackgroundColor;

    private readonly GpuTextureCache textures;
    private readonly GpuMeshCache meshes;
    private readonly FontLibrary fonts = new();
    private readonly FontMeasure measure;
    private ModelPainter? models;
    private UiScale scale;
    private long frame;
    private SceneNode? pressed;
    private SceneNode? hovered;
    private readonly Dictionary<SceneNode, bool> shown = [];

    /// <summary>The layer being drawn, or null while the screen is: any other layer met on the way waits for its turn.</summary>
    private SceneNode? drawingLayer;

    /// <summary>Must be made while the window is open; it uploads to that window's GL context.</summary>
    public SceneRenderer(int idleFramesBeforeUnload = 300)
    {
        textures = new GpuTextureCache(idleFramesBeforeUnload);
        meshes = new GpuMeshCache(idleFramesBeforeUnload);
        measure = new FontMeasure(fonts);
    }

    /// <summary>The metrics of text as this renderer draws it, for layout.</summary>
    public FontMeasure Measure => measure;

    /// <summary>Engine textures that have a GPU copy right now.</summary>
    public int LiveTextureCount => textures.LiveCount;

    /// <summary>Texture uploads so far, first ones and re-uploads after a change.</summary>
    public long TextureUploadCount => textures.UploadCount;

    /// <summary>Engine meshes that have a GPU copy right now.</summary>
    public int LiveMeshCount => meshes.LiveCount;

    /// <summary>The TrueType file text is drawn with, or null when raylib's built-in font is used.</summary>
    public string? FontFile => fonts.RegularFile;

    /// <summary>The 3D painter, made (its shader compiled) when the first model view draws.</summary>
    private ModelPainter Models => models ??= new ModelPainter();

    /// <summary>Draws one frame between raylib's BeginDrawing and EndDrawing.</summary>
    public void Draw(EngineRuntime runtime, UiScale uiScale, long frameNumber)
    {
        scale = uiScale;
        frame = frameNumber;
        pressed = FindPressed(runtime);
        hovered = runtime.Hover is { OverClickable: true, Hovered: { } h } && h.GetComponent<Button>() is not null ? h : null;
        var background = Camera.MainOf(runtime)?.BackgroundColor ?? DefaultBackground;
        Raylib.ClearBackground(background.ToRaylib());
        var canvas = new UiRect(0, 0, scale.Canvas.X, scale.Canvas.Y);
        var top = runtime.Root.Children;
        drawingLayer = null;
        for (var i = FirstSeen(top, canvas); i < top.Count; i++)
        {
            DrawNode(top[i], canvas);
        }
        var layers = InputLayers.Showing(runtime.Root);
        DrawLayers(layers, takingInput: true);
        DrawFocusRing(runtime);
        DrawLayers(layers, takingInput: false);
        DrawTooltip(runtime.Hover);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The tooltip showing, beside the pointer and inside the window, over everything.</summary>
    private void DrawTooltip(PointerHover hover)
    {
        if (hover.Shown is not { Text: var content })
        {
            return;
        }
        var pixels = TextPixels(TooltipFontSize, scale.Scale, measure.SmallestPixels);
        var metrics = measure.Metrics(TooltipFontSize, false);
        var padding = MathF.Round(pixels * 0.6f);
        var maxWidth = MathF.Min(TooltipMaxWidth, (scale.WindowWidth - 2 * (TooltipPlacement.Margin + padding)) / scale.Scale);
        if (!ReferenceEquals(tooltipFor.Content, content) || !ReferenceEquals(tooltipFor.Metrics, metrics) || tooltipFor.Width != maxWidth)
        {
            tooltipBlock = TextBlock.Layout(content, maxWidth, metrics, wrap: true, maxLines: TooltipMaxLines);
            tooltipFor = (content, metrics, maxWidth);
        }
        var block = tooltipBlock;
        var size = new Vector2(block.Width * scale.Scale + 2 * padding, block.Height * scale.Scale + 2 * padding);
        var box = TooltipPlacement.Place(scale.CanvasToWindow(hover.PointerAt), size, scale.WindowWidth, scale.WindowHeight);
        Raylib.DrawRectangleRounded(box, MathF.Min(1f, 12f / MathF.Max(1f, MathF.Min(box.Width, box.Height))), 0, TooltipBack);
        var (font, spacing) = fonts.Get(false, pixels);
        var inner = new Rectangle(box.X + padding, box.Y + padding, box.Width - 2 * padding, box.Height - 2 * padding);
        for (var i = 0; i < block.Lines.Count; i++)
        {
            var at = TextLayout.LinePosition(inner, TextAlignment.Left, block.Widths[i] * scale.Scale, i, block.Lines.Count, pixels, block.LineAdvance * scale.Scale);
            Raylib.DrawTextEx(font, block.Lines[i], at, pixels, spacing, TooltipInk);
        }
    }

    /// <summary>Tooltip text in canvas units (never under <see cref="MinTextPixels"/> on screen), and how wide a tooltip may grow before it wraps.</summary>
    private const float TooltipFontSize = 34f;

    private const float TooltipMaxWidth = 760f;

    /// <summary>A longer tooltip ends in "…" after this many lines.</summary>
    private const int TooltipMaxLines = 8;

    private (string? Content, TextMetrics? Metrics, float Width) tooltipFor;
    private TextBlock tooltipBlock = TextBlock.Empty;

    private static readonly Raylib_cs.Color TooltipBack = new(28, 28, 34, 240);
    private static readonly Raylib_cs.Color TooltipInk = new(245, 245, 245, 255);

    private void DrawLayers(List<UiLayer> layers, bool takingInput)
    {
        foreach (var layer in layers)
        {
            if (layer.TakesInput == takingInput)
            {
                drawingLayer = layer.Node;
                DrawNode(layer.Node, RectTransform.ParentRect(layer.Node));
            }
        }
        drawingLayer = null;
    }

    /// <summary>
    /// A ring around the keyboard's focused button, over everything: a dark band with a bright
    /// one inside it, so it shows on light and dark backgrounds alike.
    /// </summary>
    private void DrawFocusRing(EngineRuntime runtime)
    {
        if (runtime.Focus.Focused is not { ActiveInHierarchy: true } node || node.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        var box = scale.ToWindow(rect.WorldRect);
        var radius = (node.GetComponent<Image>()?.CornerRadius ?? 0f) * scale.Scale;
        var dpi = measure.SmallestPixels / MinTextPixels; // the content scale: the ring grows with it
        foreach (var (unscaledGrow, unscaledThickness, color) in FocusBands)
        {
            var (grow, thickness) = (unscaledGrow * dpi, unscaledThickness * dpi);
            var ring = new Rectangle(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow);
            var roundness = MathF.Min(1f, 2f * (radius + grow) / MathF.Min(ring.Width, ring.Height));
            Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 0, thickness, color);
        }
    }

    /// <summary>Unloads GPU copies that were released or not drawn for a while; call once a frame.</summary>
    public void Sweep(long frameNumber, bool force = false)
    {
        if (force || frameNumber % 30 == 0)
        {
            textures.Sweep(frameNumber);
            meshes.Sweep(frameNumber);
        }
    }

    /// <summary>Once the window is at rest: what the last drawn frame did not draw leaves the GPU.</summary>
    public void Rest(long lastDrawnFrame) => textures.Rest(lastDrawnFrame);

    public void Dispose()
    {
        models?.Dispose();
        fonts.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }

    /// <summary>The focus ring's bands: how far out of the button (pixels), how thick, what colour.</summary>
    private static readonly (float Grow, float Thickness, Raylib_cs.Color Color)[] FocusBands =
    [
        (7f, 5f, new Raylib_cs.Color(20, 20, 28, 255)),
        (3f, 4f, new Raylib_cs.Color(255, 214, 10, 255)),
    ];

    private static SceneNode? FindPressed(EngineRuntime runtime)
    {
        if (!runtime.Input.PointerHeld)
        {
            return null;
        }
        var handler = TapRouter.FindHandler(runtime.Root, runtime.Input.PointerPosition);
        return handler?.GetComponent<Button>() is { Enabled: true, Interactable: true } ? handler : null;
    }

    private void DrawNode(SceneNode node, UiRect parentRect)
    {
        if (!node.ActiveSelf || node.IsDestroyed
            || (!ReferenceEquals(node, drawingLayer) && node.GetComponent<UiLayer>() is { Enabled: true }))
        {
            return;
        }
        var rect = node.GetComponent<RectTransform>() is { } rt ? RectTransform.Layout(parentRect, rt) : parentRect;
        var components = node.Components;
        Image? image = null;
        RawImage? raw = null;
        Slider? slider = null;
        ModelView? view = null;
        Text? text = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } c:
                    image ??= c;
                    break;
                case RawImage { Enabled: true } c:
                    raw ??= c;
                    break;
                case Slider { Enabled: true } c:
                    slider ??= c;
                    break;
                case ModelView { Enabled: true } c:
                    view ??= c;
                    break;
                case Text { Enabled: true } c:
                    text ??= c;
                    break;
            }
        }
        var look = ReferenceEquals(node, pressed) ? Look.Pressed : ReferenceEquals(node, hovered) ? Look.Hovered : Look.Normal;
        if (image is not null)
        {
            DrawImage(image, rect, look);
        }
        if (raw is not null)
        {
            DrawRawImage(raw, rect, look);
        }
        if (slider is not null)
        {
            DrawSlider(slider, rect);
        }
        if (view is not null)
        {
            Models.Draw(node, view, rect, scale, textures, meshes, frame);
        }
        if (text is not null)
        {
            DrawText(text, rect);
        }
        var children = node.Children;
        for (var i = FirstSeen(children, rect); i < children.Count; i++)
        {
            DrawNode(children[i], rect);
        }
    }

    /// <summary>
    /// Whether a node would be seen in a frame drawn now: it and every parent are on, and none of
    /// them up to its layer is drawn over by a later sibling that covers the window (see <see cref="FirstSeen"/>).
    /// Answers are kept until <see cref="ForgetShown"/>, so many changed nodes cost one walk each.
    /// </summary>
    internal bool Shows(SceneNode node, UiScale uiScale)
    {
        if (shown.TryGetValue(node, out var known))
        {
            return known;
        }
        scale = uiScale;
        bool result;
        if (node.Parent is not { } parent)
        {
            result = node.ActiveSelf && !node.IsDestroyed;
        }
        else if (!node.ActiveSelf || node.IsDestroyed)
        {
            result = false;
        }
        else if (node.GetComponent<UiLayer>() is { Enabled: true })
        {
            result = node.ActiveInHierarchy; // drawn after the screen, over whatever covers its place in the tree
        }
        else
        {
            var siblings = parent.Children;
            var at = -1;
            for (var i = siblings.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(siblings[i], node))
                {
                    at = i;
                    break;
                }
            }
            result = at >= FirstSeen(siblings, RectTransform.ParentRect(node)) && Shows(parent, uiScale);
        }
        shown[node] = result;
        return result;
    }

    /// <summary>The scene may have changed since the last <see cref="Shows"/>.</summary>
    internal void ForgetShown() => shown.Clear();

    /// <summary>
    /// Where drawing these siblings starts: one drawn over, later, by an opaque square image that
    /// covers the whole window is never seen (a full-screen page over the 3D figure behind it),
    /// so it is not drawn, and its textures, meshes and shaders are not uploaded, until it shows.
    /// </summary>
    private int FirstSeen(IReadOnlyList<SceneNode> siblings, UiRect parentRect)
    {
        for (var i = siblings.Count - 1; i > 0; i--)
        {
            if (CoversWindow(siblings[i], parentRect))
            {
                return i;
            }
        }
        return 0;
    }

    private bool CoversWindow(SceneNode node, UiRect parentRect)
    {
        if (!node.ActiveSelf || node.IsDestroyed || FirstEnabledImage(node) is not { Sprite: null } image
            || image.Color.A < 1f || image.CornerRadius * scale.Scale > 0.5f)
        {
            return false;
        }
        var rect = node.GetComponent<RectTransform>() is { } rt ? RectTransform.Layout(parentRect, rt) : parentRect;
        var box = scale.ToWindow(rect);
        // Within a hundredth of a pixel: every multisample point of the edge pixels is inside.
        const float Edge = 0.01f;
        return box.X <= Edge && box.Y <= Edge
            && box.X + box.Width >= scale.WindowWidth - Edge && box.Y + box.Height >= scale.WindowHeight - Edge;
    }

    /// <summary>The image <see cref="DrawNode"/> draws for this node: its first enabled one.</summary>
    private static Image? FirstEnabledImage(SceneNode node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image { Enabled: true } image)
            {
                return image;
            }
        }
        return null;
    }

    /// <summary>How a button shows: at rest, under the pointer, held.</summary>
    private enum Look
    {
        Normal,
        Hovered,
        Pressed,
    }

    private static EngineColor Shade(EngineColor color, Look look) => look switch
    {
        Look.Pressed => color.Darken(PressedShade),
        // A button drawn as its label only (a clear box) gets a faint box under the pointer.
        Look.Hovered when color.A <= 0f => new EngineColor(0.5f, 0.5f, 0.5f, 0.14f),
        Look.Hovered => color.Hovered(),
        _ => color,
    };

    private void DrawImage(Image image, UiRect rect, Look look)
    {
        var color = Shade(image.Color, look);
        var box = scale.ToWindow(rect);
        if (box.Width <= 0 || box.Height <= 0)
        {
            return;
        }
        if (image.Sprite is { } sprite)
        {
            if (!sprite.IsAlive || textures.Get(sprite.Texture, frame) is not { } gpu)
            {
                return;
            }
            var region = sprite.Region;
            // Sprite regions count rows from the bottom; the GPU copy runs top-down.
            var source = new Rectangle(region.X, sprite.Texture.Height - region.Y - region.Height, region.Width, region.Height);
            if (image.PreserveAspect)
            {
                box = Fit(box, region.Width / (float)Math.Max(region.Height, 1));
            }
            color = color.Multiply(sprite.Tint);
            if (color.A > 0)
            {
                Raylib.DrawTexturePro(gpu, source, box, Vector2.Zero, 0f, color.ToRaylib());
            }
            return;
        }
        if (color.A <= 0)
        {
            return;
        }
        var radius = image.CornerRadius * scale.Scale;
        if (radius > 0.5f)
        {
            var roundness = MathF.Min(1f, 2f * radius / MathF.Min(box.Width, box.Height));
            Raylib.DrawRectangleRounded(box, roundness, 0, color.ToRaylib());
        }
        else
        {
            Raylib.DrawRectangleRec(box, color.ToRaylib());
        }
    }

    private void DrawRawImage(RawImage raw, UiRect rect, Look look)
    {
        var color = Shade(raw.Color, look);
        var box = scale.ToWindow(rect);
        if (box.Width <= 0 || box.Height <= 0 || color.A <= 0)
        {
            return;
        }
        if (raw.Texture is not { } texture)
        {
            Raylib.DrawRectangleRec(box, color.ToRaylib());
            return;
        }
        if (textures.Get(texture, frame) is not { } gpu)
        {
            return;
        }
        if (raw.PreserveAspect)
        {
            box = Fit(box, texture.Width / (float)texture.Height);
        }
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0f, color.ToRaylib());
    }

    private void DrawSlider(Slider slider, UiRect rect)
    {
        var box = scale.ToWindow(rect);
        if (box.Width <= 0 || box.Height <= 0)
        {
            return;
        }
        if (slider.TrackColor.A > 0)
        {
            Raylib.DrawRectangleRounded(box, 1f, 0, slider.TrackColor.ToRaylib());
        }
        var fill = box.Width * Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (fill > 0.5f && slider.FillColor.A > 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, fill, box.Height), 1f, 0, slider.FillColor.ToRaylib());
        }
    }

    /// <summary>Text is never drawn smaller than this (at a content scale of 1), however small the window makes the canvas.</summary>
    public const float MinTextPixels = 12f;

    /// <summary>The pixel size a text of this canvas size is drawn at: scaled, but at least the smallest size; 0 for no text.</summary>
    internal static float TextPixels(float fontSize, float uiScale, float minPixels = MinTextPixels) =>
        fontSize <= 0f || uiScale <= 0f ? 0f : MathF.Max(fontSize * uiScale, minPixels);

    private void DrawText(Text text, UiRect rect)
    {
        var pixels = TextPixels(text.FontSize, scale.Scale, measure.SmallestPixels);
        if (string.IsNullOrEmpty(text.Content) || pixels <= 0f || text.Color.A <= 0)
        {
            return;
        }
        var box = scale.ToWindow(rect);
        var (font, spacing) = fonts.Get(text.Bold, pixels);
        var block = text.LayOut(rect.Width, measure);
        var color = text.Color.ToRaylib();
        for (var i = 0; i < block.Lines.Count; i++)
        {
            if (block.Lines[i].Length == 0)
            {
                continue;
            }
            var position = TextLayout.LinePosition(box, text.Alignment, block.Widths[i] * scale.Scale, i, block.Lines.Count, pixels, block.LineAdvance * scale.Scale);
            Raylib.DrawTextEx(font, block.Lines[i], position, pixels, spacing, color);
        }
    }

    /// <summary>The largest box of that width-to-height ratio centred inside the given one.</summary>
    private static Rectangle Fit(Rectangle box, float aspect)
    {
        if (aspect <= 0 || !float.IsFinite(aspect))
        {
            return box;
        }
        var width = box.Width;
        var height = width / aspect;
        if (height > box.Height)
        {
            height = box.Height;
            width = height * aspect;
        }
        return new Rectangle(box.X + (box.Width - width) / 2f, box.Y + (box.Height - height) / 2f, width, height);
    }
}
