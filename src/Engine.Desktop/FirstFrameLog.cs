using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Says in the log when the first frame is on screen, the moment start-up is over for the user,
/// and then runs what was left until that moment.
/// </summary>
internal sealed class FirstFrameLog(IFrameDriver inner, Action? afterFirstFrame = null) : IFrameDriver
{
    public const string Line = "The window shows its first frame.";

    private bool said;

    public bool CloseRequested => inner.CloseRequested;

    public bool ShouldDraw(EngineRuntime runtime) => inner.ShouldDraw(runtime);

    public float BeginFrame() => inner.BeginFrame();

    public void Draw() => inner.Draw();

    public bool Capture(string path) => inner.Capture(path);

    public void EndFrame()
    {
        inner.EndFrame();
        if (!said)
        {
            said = true;
            Log.Info(Line);
            if (afterFirstFrame is not null)
            {
                // The host's work, run from inside the frame loop: a fault in it must not end the loop.
                OutsideCode.Run(afterFirstFrame, "The host's work after the first frame failed");
            }
        }
    }
}
