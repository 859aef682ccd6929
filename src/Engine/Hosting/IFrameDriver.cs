namespace Mirelune.Engine.Hosting;

/// <summary>What runs the frames: the desktop window or the headless stepper.</summary>
public interface IFrameDriver
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads input into the runtime and returns the seconds this frame covers.</summary>
    float BeginFrame();

    /// <summary>Draws the scene as it stands after the frame's updates.</summary>
    void Draw();

    /// <summary>Saves the frame just drawn as a PNG; false (with a log line) when it cannot.</summary>
    bool Capture(string path);

    /// <summary>Shows the frame and waits for the next one.</summary>
    void EndFrame();
}
