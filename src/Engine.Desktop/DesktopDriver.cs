using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// The frames of the desktop window (raylib): opens the window, reads keys and pointer into the
/// runtime's input in canvas units, scales the 1080x1920 reference canvas to the window, draws the
/// scene, and takes screenshots. One window per process: dispose this one before opening another.
/// Every call must come from the thread that made it (GL contexts belong to a thread).
/// </summary>
public sealed class DesktopDriver : IFrameDriver, IDisposable
{
    /// <summary>The window refuses to shrink below this size (pixels).</summary>
    public const int MinWidth = 300;

    public const int MinHeight = 480;

    private static int openWindows;

    private EngineRuntime? runtime;
    private readonly DesktopOptions options;
    private Func<Texture>? pendingIcon;
    private Task<byte[][]?>? makingIcon;
    private readonly SceneRenderer renderer;
    private readonly Queue<Vector2> injectedClicks = new();
    private readonly HashSet<KeyboardKey> queuedKeys = [];
    private static readonly KeyboardKey[] QuitModifiers = [KeyboardKey.LeftControl, KeyboardKey.RightControl];
    private static readonly KeyboardKey[] QuitModifiersMac = [KeyboardKey.LeftSuper, KeyboardKey.RightSuper];

    private bool quitAsked;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly RestTrim rest;
    private double lastDrawnAt;
    private bool rested;
    private readonly Timer alarm = new(static _ => WindowWake.Wake());
    private bool drawing;
    private bool inactive;
    private bool disposed;
    private long frame;
    private double frameBegan = double.NaN;
    private double slept;
    private bool pointerWasHeld;
    private Vector2 lastPointer;

    /// <summary>Opens the window for this runtime; throws when it cannot (no display, no GL).</summary>
    public DesktopDriver(EngineRuntime runtime, DesktopOptions? options = null)
        : this(options)
    {
        Attach(runtime);
    }

    private DesktopDriver(DesktopOptions? options)
    {
        this.options = options ?? new DesktopOptions();
        if (Interlocked.Exchange(ref openWindows, 1) == 1)
        {
            throw new InvalidOperationException("A desktop window is already open in this process; raylib allows one.");
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (this.options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }
            if (this.options.Resizable)
            {
                flags |= ConfigFlags.ResizableWindow;
            }
            if (this.options.Multisample)
            {
                flags |= ConfigFlags.Msaa4xHint;
            }
            Raylib.SetConfigFlags(flags);
            PlatformStart.Prepare();
            Raylib.InitWindow(this.options.Width, this.options.Height, this.options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be opened (is there a display and OpenGL 3.3?).");
            }
        }
        catch
        {
            Volatile.Write(ref openWindows, 0);
            throw;
        }
        pendingIcon = this.options.Icon;
        // Escape is the app's back key: it must never close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(this.options.TargetFps);
        // A screen that asks for larger text and controls (a content scale above 1: Xft.dpi on
        // X11, the display's scale elsewhere) gets a window that many times larger, whose
        // smallest text and controls grow with it; the sizes asked for are in the desktop's units.
        ContentScale = ReadContentScale();
        if (ContentScale > 1f)
        {
            Raylib.SetWindowSize(Scaled(this.options.Width), Scaled(this.options.Height));
        }
        // Smaller than this, the pages' text (at least 12 px) no longer fits its column.
        Raylib.SetWindowMinSize(Scaled(MinWidth), Scaled(MinHeight));
        PointerEvents.Install();
        WindowWake.Install();
        WindowLoss.Watch();
        DepthBuffer.Bind();
        renderer = new SceneRenderer(this.options.IdleFramesBeforeUnload);
        rest = new RestTrim(this.options.SecondsBeforeRest);
        Scale = UiScale.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.Measure.SetScale(Scale.Scale, SceneRenderer.MinTextPixels * ContentScale);
    }

    /// <summary>
    /// How many window pixels the desktop gives one of its units (1 on most screens, 2 on a
    /// high-density one): text is never drawn under 12 of those units, and the focus ring and the
    /// scroll bar grow with it. Read again every frame, as a window may move to another screen.
    /// </summary>
    public float ContentScale { get; private set; } = 1f;

    private static float ReadContentScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        return float.IsFinite(dpi.X) && dpi.X > 1f ? MathF.Min(dpi.X, 8f) : 1f;
    }

    private int Scaled(int size) => (int)MathF.Round(size * ContentScale);

    /// <summary>
    /// Opens the window before its runtime exists, so that the runtime can be made while the
    /// window opens; <see cref="Attach"/> it before the first frame. Throws as the constructor does.
    /// </summary>
    internal static DesktopDriver OpenWindow(DesktopOptions? options) => new(options);

    /// <summary>The runtime whose scene this window shows; given once, before the first frame.</summary>
    internal void Attach(EngineRuntime shown)
    {
        runtime = shown;
        shown.Services.Register<IClipboard>(new WindowClipboard(() => !disposed));
        shown.CanvasSize = Scale.Canvas;
        shown.PixelsPerUnit = Scale.Scale;
        shown.ContentScale = ContentScale;
        shown.TextMeasure = renderer.Measure;
        if (options.DrawOnlyOnChange && WindowWake.CanWake)
        {
            shown.Frames.SetWaker(WindowWake.Wake);
        }
    }

    private EngineRuntime Runtime => runtime ?? throw new InvalidOperationException("The window has no runtime yet: attach one before the first frame.");

    /// <summary>
    /// The window was asked to close (its close button, Ctrl+Q or Ctrl+W, Cmd on macOS) or was
    /// destroyed from outside; Escape never counts.
    /// </summary>
    public bool CloseRequested => !disposed && (quitAsked || Raylib.WindowShouldClose() || WindowLoss.WindowGone);

    /// <summary>The canvas-to-window mapping of the current frame.</summary>
    public UiScale Scale { get; private set; }

    /// <summary>Engine textures that have a GPU copy right now (released or idle ones are unloaded).</summary>
    public int LiveTextureCount => renderer.LiveTextureCount;

    /// <summary>Texture uploads so far, first ones and re-uploads after a change.</summary>
    public long TextureUploadCount => renderer.TextureUploadCount;

    /// <summary>Engine meshes that have a GPU copy right now.</summary>
    public int LiveMeshCount => renderer.LiveMeshCount;

    /// <summary>The TrueType file text is drawn with, or null when raylib's built-in font is used.</summary>
    public string? FontFile => renderer.FontFile;

    /// <summary>Times memory was given back at rest (see <see cref="RestTrim"/>).</summary>
    public int RestTrimCount => rest.Count;

    /// <summary>Frames drawn so far; with <see cref="DesktopOptions.DrawOnlyOnChange"/> a still screen adds none.</summary>
    public long DrawnFrameCount => frame;

    public bool ShouldDraw(EngineRuntime runtime)
    {
        if (!options.DrawOnlyOnChange)
        {
            runtime.Frames.TakeRedraw();
            return true;
        }
        renderer.ForgetShown();
        return runtime.Frames.TakeRedraw(node => node is not SceneNode changed || renderer.Shows(changed, Scale));
    }

    public float BeginFrame()
    {
        var now = wall.Elapsed.TotalSeconds;
        // Time asleep between frames is app time as it is, so a wait of 5 s ends at 5 s; only the
        // time awake is capped, so a stall does not jump app time.
        var awake = double.IsNaN(frameBegan) ? 0 : Math.Max(0, now - frameBegan - slept);
        var delta = Math.Min(awake, options.MaxFrameTime) + slept;
        frameBegan = now;
        slept = 0;

        if (makingIcon is { } icon && WindowIcon.TrySet(icon))
        {
            makingIcon = null;
        }

        var before = Scale;
        Scale = UiScale.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var shown = Runtime;
        ContentScale = ReadContentScale();
        shown.CanvasSize = Scale.Canvas;
        shown.PixelsPerUnit = Scale.Scale;
        shown.ContentScale = ContentScale;
        renderer.Measure.SetScale(Scale.Scale, SceneRenderer.MinTextPixels * ContentScale);
        if (Scale != before || Raylib.IsWindowResized() || WindowWake.TakeExposed())
        {
            shown.RequestRedraw();
        }

        if (options.PauseWhenInactive)
        {
            var nowInactive = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            if (nowInactive != inactive)
            {
                inactive = nowInactive;
                shown.SetPaused(nowInactive);
            }
        }

        var input = shown.Input;
        ReadKeys(input);
        ReadPointer(input);
        if (Raylib.IsFileDropped())
        {
            input.DropFiles(TakeDroppedFiles());
        }

        return (float)delta;
    }

    public void Draw()
    {
        frame++;
        if (WindowLoss.WindowGone)
        {
            return; // nothing more is drawn into a window that is gone
        }
        if (!drawing)
        {
            Raylib.BeginDrawing();
            drawing = true;
        }
        renderer.Draw(Runtime, Scale, frame);
        lastDrawnAt = wall.Elapsed.TotalSeconds;
        rested = false;
        ShowCursor(Runtime.Hover.OverClickable ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>The pointer's shape now: a hand over what a click would press, the arrow elsewhere.</summary>
    public MouseCursor Cursor { get; private set; } = MouseCursor.Default;

    private void ShowCursor(MouseCursor wanted)
    {
        if (wanted != Cursor)
        {
            Cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    public bool Capture(string path)
    {
        if (WindowLoss.WindowGone)
        {
            Log.Error($"Screenshot '{path}' failed: the window is gone.");
            return false;
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // raylib reads the screen at its size times the content scale, as if the window's
                // pixels were that many times denser; they are not here: the picture is the window's
                // own pixels, in its top-left corner once read.
                var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                if (image.Width > width || image.Height > height)
                {
                    Raylib.ImageCrop(ref image, new Rectangle(0, image.Height - height, width, height));
                }
                var texture = ToTexture(image);
                if (texture is null)
                {
                    Log.Error($"Screenshot '{path}' failed: the window's pixels could not be read.");
                    return false;
                }
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                File.WriteAllBytes(path, texture.EncodeToPng());
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot '{path}' failed: {ex.Message}");
            return false;
        }
    }

    public void EndFrame()
    {
        if (WindowLoss.WindowGone)
        {
            return;
        }
        if (!drawing && options.DrawOnlyOnChange)
        {
            Sleep();
            return;
        }
        if (!drawing)
        {
            Raylib.BeginDrawing();
        }
        Raylib.EndDrawing();
        drawing = false;
        renderer.Sweep(frame);
        if (pendingIcon is { } makeIcon)
        {
            // The first frame is on screen: the icon is drawn and scaled off this thread and set
            // once it is ready, so it neither delays that frame nor the next ones.
            pendingIcon = null;
            makingIcon = WindowIcon.MakeInBackground(makeIcon);
        }
    }

    /// <summary>
    /// After a frame that drew nothing: waits for input, for a wake from another thread or for the
    /// runtime's next due time (at least a frame's length, at most <see cref="DesktopOptions.LongestSleep"/>),
    /// then reads the window's events as the end of a drawn frame does.
    /// </summary>
    private void Sleep()
    {
        var shown = Runtime;
        var pace = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0;
        var ahead = Math.Min(Math.Max(shown.NextFrameDue() - shown.Clock.Time, pace), options.LongestSleep);
        var now = wall.Elapsed.TotalSeconds;
        if (!rested && now - lastDrawnAt >= options.SecondsBeforeRest)
        {
            rested = true;
            renderer.Rest(frame);
        }
        rest.Resting(now, lastDrawnAt);
        var start = wall.Elapsed.TotalSeconds;
        var wait = ahead - (start - frameBegan);
        if (wait <= 0.0005)
        {
            Raylib.PollInputEvents();
        }
        else if (WindowWake.CanWake)
        {
            alarm.Change(TimeSpan.FromSeconds(wait), Timeout.InfiniteTimeSpan);
            Raylib.EnableEventWaiting();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
            alarm.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        else
        {
            Raylib.WaitTime(Math.Min(wait, pace > 0 ? pace : 1.0 / 60));
            Raylib.PollInputEvents();
        }
        slept = wall.Elapsed.TotalSeconds - start;
    }

    /// <summary>Whether every mouse press and release reaches the app, however short (see <see cref="PointerEvents"/>).</summary>
    public static bool SeesEveryClick => PointerEvents.Installed;

    /// <summary>
    /// A click (press and release in place) at a window pixel (y down): the next frame turns it
    /// into a tap at that point of the canvas.
    /// </summary>
    public void ClickAt(Vector2 windowPixel) => injectedClicks.Enqueue(windowPixel);

    /// <summary>
    /// Keys as raylib reports them. A key pressed and released between two frames is neither down
    /// nor "pressed" in raylib's per-frame state, but it is in raylib's queue of pressed keys: it
    /// counts as pressed in the next frame and released in the one after.
    /// </summary>
    private void ReadKeys(Input.InputState input)
    {
        queuedKeys.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            queuedKeys.Add((KeyboardKey)key);
        }
        // Ctrl+Q and Ctrl+W (Cmd on macOS) close the window at once, as its close button does;
        // the app never sees the letter.
        var command = OperatingSystem.IsMacOS() ? QuitModifiersMac : QuitModifiers;
        var chord = Array.Exists(command, k => queuedKeys.Contains(k) || Raylib.IsKeyDown(k));
        foreach (var (key, ours) in KeyMap.All)
        {
            var pressed = queuedKeys.Contains(key) || Raylib.IsKeyPressed(key);
            if (pressed && chord && key is KeyboardKey.Q or KeyboardKey.W)
            {
                quitAsked = true;
                continue;
            }
            if (pressed)
            {
                input.PressKey(ours);
            }
            if (Raylib.IsKeyReleased(key) || (pressed && !Raylib.IsKeyDown(key)))
            {
                input.ReleaseKey(ours);
            }
        }
    }

    /// <summary>
    /// Presses, moves and releases in the order they happened (so a click inside one frame is a
    /// tap), then the pointer's place and the wheel as they stand.
    /// </summary>
    private void ReadPointer(Input.InputState input)
    {
        var pointer = Scale.WindowToCanvas(Raylib.GetMousePosition());
        if (PointerEvents.Installed)
        {
            while (PointerEvents.TryTake(out var happened))
            {
                var at = Scale.WindowToCanvas(happened.WindowPixel);
                switch (happened.Kind)
                {
                    case PointerEventKind.Press:
                        input.PressPointer(at);
                        break;
                    case PointerEventKind.Move:
                        input.MovePointer(at);
                        break;
                    default:
                        input.ReleasePointer(at);
                        break;
                }
            }
            input.TurnWheel(PointerEvents.TakeWheel());
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.PressPointer(pointer);
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.ReleasePointer(pointer);
            }
            input.TurnWheel(Raylib.GetMouseWheelMove());
        }
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(pointer, held, Raylib.IsCursorOnScreen());
        // A held button draws pressed, and which one is under the pointer moves with it.
        if (held != pointerWasHeld || (held && pointer != lastPointer))
        {
            Runtime.RequestRedraw();
        }
        pointerWasHeld = held;
        lastPointer = pointer;
        while (injectedClicks.TryDequeue(out var pixel))
        {
            var at = Scale.WindowToCanvas(pixel);
            input.PressPointer(at);
            input.ReleasePointer(at);
        }
    }

    /// <summary>Unloads every GPU copy and closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (drawing)
        {
            Raylib.EndDrawing();
            drawing = false;
        }
        runtime?.Frames.SetWaker(null);
        WindowWake.Uninstall();
        alarm.Dispose();
        renderer.Dispose();
        PointerEvents.Uninstall();
        Raylib.CloseWindow();
        WindowLoss.Release();
        Volatile.Write(ref openWindows, 0);
    }

    /// <summary>The paths raylib holds for this frame's drop; its copy is freed at once.</summary>
    private static unsafe string[] TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (var i = 0; i < paths.Length; i++)
            {
                paths[i] = Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            }
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    private static unsafe Texture? ToTexture(Raylib_cs.Image image)
    {
        if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            return null;
        }
        var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        var texture = new Texture(image.Width, image.Height);
        texture.SetTopDownRgba(rgba, image.Width, image.Height);
        return texture;
    }
}
