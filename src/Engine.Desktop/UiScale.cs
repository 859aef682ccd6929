using System.Numerics;
using Raylib_cs;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// How the 1080x1920 reference canvas maps onto the window: one scale for both axes (the smaller
/// of width/1080 and height/1920), and the canvas widened on the other axis to fill the window,
/// up to <see cref="MaxTallness"/> times as tall as wide: a window taller than that shows the
/// canvas centred between bands of the background, so pages do not stretch into empty gaps.
/// Canvas units have y up from the bottom-left; window pixels have y down from the top-left;
/// <see cref="Offset"/> is where the canvas's top-left corner lies in the window (pixels).
/// </summary>
public readonly record struct UiScale(float Scale, Vector2 Canvas, int WindowWidth, int WindowHeight, Vector2 Offset = default)
{
    /// <summary>The tallest canvas, as a multiple of its width: a tall phone's 20:9.</summary>
    public const float MaxTallness = 20f / 9f;

    public static UiScale ForWindow(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var reference = EngineRuntime.ReferenceCanvas;
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        var canvas = new Vector2(width / scale, height / scale);
        var tallest = canvas.X * MaxTallness;
        if (canvas.Y <= tallest)
        {
            return new UiScale(scale, canvas, width, height);
        }
        return new UiScale(scale, canvas with { Y = tallest }, width, height, new Vector2(0f, (height - tallest * scale) / 2f));
    }

    /// <summary>A window pixel (y down) as a canvas point (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 pixel) => new((pixel.X - Offset.X) / Scale, Canvas.Y - (pixel.Y - Offset.Y) / Scale);

    /// <summary>A canvas point (y up) as a window pixel (y down).</summary>
    public Vector2 CanvasToWindow(Vector2 point) => new(point.X * Scale + Offset.X, (Canvas.Y - point.Y) * Scale + Offset.Y);

    /// <summary>A canvas rectangle as a window rectangle in pixels, top-left based.</summary>
    public Rectangle ToWindow(UiRect rect) =>
        new(rect.X * Scale + Offset.X, (Canvas.Y - rect.YMax) * Scale + Offset.Y, rect.Width * Scale, rect.Height * Scale);
}
