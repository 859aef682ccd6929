namespace Mirelune.Engine.Hosting;

/// <summary>What runs the frames: the desktop window or the headless stepper.</summary>
public interface IFrameDriver
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Asked in every frame, after its updates: whether to draw it. A window that draws only on
    /// change says whether anything that shows changed since its last drawn frame, and after a frame
    /// it did not draw, <see cref="EndFrame"/> sleeps until input or the next due time. Others draw always.
    /// </summary>
    bool ShouldDraw(EngineRuntime runtime)
    {
        runtime.Frames.TakeRedraw();
        return true;
    }

    /// <summary>Reads input into the runtime and returns the seconds this frame covers.</summary>
    float BeginFrame();

    /// <summary>Draws the scene as it stands after the frame's updates.</summary>
    void Draw();

    /// <summary>Saves the frame just drawn as a PNG; false (with a log line) when it cannot.</summary>
    bool Capture(string path);

    /// <summary>Shows the frame and waits for the next one.</summary>
    void EndFrame();
}
