using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Desktop;

/// <summary>How the desktop window opens: by default a 450x800 portrait window.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>The window's title: the program's name unless the host names it.</summary>
    public string Title { get; init; } = AppPaths.DefaultAppName;

    /// <summary>
    /// Makes the picture the window shows as its icon, scaled to every size from 16 to 256 pixels;
    /// called on a worker thread once the first frame is on screen, so the icon costs the start nothing. Null leaves the system's.
    /// </summary>
    public Func<Graphics.Texture>? Icon { get; init; }

    /// <summary>Frames per second the loop holds to; 0 holds to none.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Wait for the display's refresh before showing a frame; benchmarks of throughput turn it off.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>4x multisampling, for smooth edges of the 3D figures.</summary>
    public bool Multisample { get; init; } = true;

    /// <summary>Tell the app it is paused while the window is unfocused or minimised.</summary>
    public bool PauseWhenInactive { get; init; } = true;

    /// <summary>The longest frame the clock is told about, so a stall does not jump app time.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>
    /// Draw a frame only when something on screen changed, and sleep between frames until input
    /// or the next due time; off, every frame is drawn (throughput benchmarks).
    /// </summary>
    public bool DrawOnlyOnChange { get; init; } = true;

    /// <summary>
    /// The longest the window sleeps while nothing is due, in seconds: a frame step that watches the
    /// clock without saying when it next needs a frame is at most this late.
    /// </summary>
    public double LongestSleep { get; init; } = 0.5;

    /// <summary>GPU copies of textures (and meshes) not drawn for this many frames are unloaded.</summary>
    public int IdleFramesBeforeUnload { get; init; } = 300;

    /// <summary>
    /// Seconds without a drawn frame after which the window counts as at rest: the pictures the last
    /// frame did not draw leave the GPU, and memory is given back (see <see cref="RestTrim"/>).
    /// </summary>
    public double SecondsBeforeRest { get; init; } = 3;
}
