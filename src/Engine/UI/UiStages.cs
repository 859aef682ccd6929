using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirelune.Engine.UI;

/// <summary>
/// The widgets' part of one runtime and of its frames: input layers, taps, Escape, keyboard
/// focus, hover and the layout pass. The runtime calls it through <see cref="IUiStages"/>; the app
/// reaches its parts through <see cref="RuntimeUi"/>.
/// </summary>
internal sealed class UiStages(EngineRuntime runtime) : IUiStages
{
    private (long Changes, ITextMeasure? Measure, float PixelsPerUnit, float ContentScale, Vector2 Canvas) laidOut;

    public InputLayers Layers { get; } = new();

    public PointerHover Hover { get; } = new();

    public KeyboardFocus Focus { get; } = new();

    public ITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    // The engine's one assembly holds the runtime and its widgets; every runtime it makes gets
    // these stages, so a frame routes taps and lays out as soon as the engine is loaded.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers the widgets' frame steps with the runtime of the same assembly; nothing outside it runs.")]
    internal static void Register() => EngineRuntime.UseUiStages(r => new UiStages(r));

    public void RouteInput()
    {
        Layers.BeginFrame(runtime.Root);
        while (runtime.Input.TryTakeTap(out var tap))
        {
            TapRouter.Route(runtime.Root, tap);
        }
        Layers.HandleEscape(runtime.Input);
        Focus.Update(runtime);
        Hover.Update(runtime);
    }

    /// <summary>
    /// Runs the layout pass when anything was reported changed since the last one (a setter, a
    /// node shown or hidden, a scroll) or the window's scale or metrics changed; a frame with
    /// nothing new keeps the places worked out before.
    /// </summary>
    public void LayOutIfChanged()
    {
        var state = (runtime.Frames.ChangeCount, TextMeasure, runtime.PixelsPerUnit, runtime.ContentScale, runtime.CanvasSize);
        if (state == laidOut)
        {
            return;
        }
        LayoutPass.Run(runtime.Root, TextMeasure, runtime.PixelsPerUnit / runtime.ContentScale);
        laidOut = (runtime.Frames.ChangeCount, TextMeasure, runtime.PixelsPerUnit, runtime.ContentScale, runtime.CanvasSize);
    }

    public bool HasInput(SceneNode node) => Layers.HasInput(node);
}
