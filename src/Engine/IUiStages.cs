
namespace Mirelune.Engine;

/// <summary>
/// The widgets' steps of a frame, which the runtime calls without knowing the widgets: the UI
/// layer gives one to every runtime as it is made (<see cref="EngineRuntime.UseUiStages"/>).
/// </summary>
internal interface IUiStages
{
    /// <summary>After the first runs: the layer on top, taps, Escape, keyboard focus and hover.</summary>
    void RouteInput();

    /// <summary>After the delayed calls, before drawing: the layout pass, when anything changed.</summary>
    void LayOutIfChanged();

    /// <summary>Whether this node hears this frame's keys, presses and wheel.</summary>
    bool HasInput(SceneNode node);
}
