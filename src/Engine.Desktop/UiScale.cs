using System.Numerics;
using Raylib_cs;
using Mirelune.Engine.UI;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// How the 1080x1920 reference canvas maps onto the window: one scale for both axes (the smaller
/// of width/1080 and height/1920), and the canvas widened on the other axis to fill the window.
/// Canvas units have y up from the bottom-left; window pixels have y down from the top-left.
/// </summary>
public readonly record struct UiScale(float Scale, Vector2 Canvas, int WindowWidth, int WindowHeight)
{
    public static UiScale ForWindow(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        var reference = EngineRuntime.ReferenceCanvas;
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        return new UiScale(scale, new Vector2(width / scale, height / scale), width, height);
    }

    /// <summary>A window pixel (y down) as a canvas point (y up).</summary>
    public Vector2 WindowToCanvas(Vector2 pixel) => new(pixel.X / Scale, Canvas.Y - pixel.Y / Scale);

    /// <summary>A canvas point (y up) as a window pixel (y down).</summary>
    public Vector2 CanvasToWindow(Vector2 point) => new(point.X * Scale, (Canvas.Y - point.Y) * Scale);

    /// <summary>A canvas rectangle as a window rectangle in pixels, top-left based.</summary>
    public Rectangle ToWindow(UiRect rect) =>
        new(rect.X * Scale, (Canvas.Y - rect.YMax) * Scale, rect.Width * Scale, rect.Height * Scale);
}
