using System.Numerics;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.Net;
using Mirelune.Engine.Routines;
using Mirelune.Engine.Storage;
using Mirelune.Engine.Threading;
using Mirelune.Engine.Timing;
using Mirelune.Files;

namespace Mirelune.Engine;

/// <summary>
/// The world the app's components live in: one scene, one clock, input, HTTP, preferences,
/// files and resources. Everything here runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>The UI is laid out on a 1080x1920 portrait canvas and scaled to the window.</summary>
    public static readonly Vector2 ReferenceCanvas = new(1080f, 1920f);

    private static readonly AsyncLocal<EngineRuntime?> CurrentOnFlow = new();

    // How long quitting waits for background work: a large file's write, flushed to disk, on a busy machine.
    private static readonly TimeSpan BackgroundWorkWait = TimeSpan.FromSeconds(10);

    private static Func<EngineRuntime, IUiStages>? makeUiStages;

    private readonly List<SceneNode> keptAcrossScenes = [];
    private Vector2 canvasSize = ReferenceCanvas;

    public EngineRuntime(AppPaths paths, string appVersion = "1.0", HttpMessageHandler? httpHandler = null, string? appName = null, InputBudgets? budgets = null)
    {
        Paths = paths;
        AppName = appName ?? AppPaths.DefaultAppName;
        Budgets = budgets ?? InputBudgets.Default;
        AppVersion = appVersion;
        Ui = makeUiStages?.Invoke(this) ?? throw new InvalidOperationException("The widgets' frame steps were not registered.");
        paths.EnsureCreated();
        RemoveUnfinishedWrites(paths);
        Root = new SceneNode(this);
        Lifecycle = new SceneLifecycle(this);
        Frames = new FrameRequests(Clock);
        MainThread.Posted = Frames.Wake;
        Routines = new RoutineScheduler(Clock);
        DelayedCalls = new DelayedCallScheduler(Clock);
        Http = new HttpService(MainThread, $"{AppName}/{appVersion}", httpHandler, Budgets);
        Preferences = new PreferenceStore(paths.PreferencesFile, Budgets);
        Resources = new ResourceLibrary(paths.ResourcesFolder);
        DeviceId = DeviceIdentity.LoadOrCreate(Path.GetDirectoryName(paths.PreferencesFile)!);
        MakeCurrent();
    }

    // A run killed in the middle of a write left its temporary file; the file it was replacing
    // is whole, and the temporary one is never read. A download into such a temporary name (the
    // promotion media cache's) leaves its part and validators beside it, which go too.
    private static readonly string[] DownloadLeftovers = [FileTransfer.PartSuffix, FileValidators.SidecarSuffix];

    private static void RemoveUnfinishedWrites(AppPaths paths)
    {
        foreach (var folder in new[] { paths.DataFolder, Path.GetDirectoryName(paths.PreferencesFile)! }.Distinct(StringComparer.Ordinal))
        {
            if (AtomicFile.RemoveStale(folder, alsoEndingIn: DownloadLeftovers) is var removed and > 0)
            {
                Log.Info($"Removed {removed} unfinished write{(removed == 1 ? "" : "s")} from '{folder}'.");
            }
        }
    }

    /// <summary>
    /// The runtime the running code belongs to: the one made, or run, last on this flow of work
    /// (the thread that steps its frames or pauses it, a test), which the threads, tasks and
    /// timers started from that flow inherit. The app's statics live with it (<see cref="PerRuntime{T}"/>).
    /// </summary>
    public static EngineRuntime? Current => CurrentOnFlow.Value;

    public SceneNode Root { get; }

    public FrameClock Clock { get; } = new();

    /// <summary>Whether the next frame must be drawn, and when a frame must run at the latest.</summary>
    public FrameRequests Frames { get; }

    public InputState Input { get; } = new();

    public MainThreadQueue MainThread { get; } = new();

    public HttpService Http { get; }

    public PreferenceStore Preferences { get; }

    /// <summary>The limits on everything that comes from outside.</summary>
    public InputBudgets Budgets { get; }

    public AppPaths Paths { get; }

    public ResourceLibrary Resources { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Stable for one installation.</summary>
    public string DeviceId { get; }

    /// <summary>The app's name, as its windows, dialogs and requests show it.</summary>
    public string AppName { get; }

    /// <summary>The app's version text, "1.0" style.</summary>
    public string AppVersion { get; }

    /// <summary>The canvas in UI units; the host widens one side to match the window's shape.</summary>
    public Vector2 CanvasSize
    {
        get => canvasSize;
        set
        {
            if (canvasSize != value)
            {
                canvasSize = value;
                Frames.Redraw();
            }
        }
    }

    /// <summary>Window pixels per canvas unit, as the host draws the canvas now (1 with no window).</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Window pixels to one of the desktop's units (above 1 on a high-density screen): the smallest things on screen grow with it.</summary>
    public float ContentScale { get; set; } = 1f;

    public bool IsPaused { get; private set; }

    internal SceneLifecycle Lifecycle { get; }

    /// <summary>The widgets' steps of each frame and their state (input layers, focus, hover, layout).</summary>
    internal IUiStages Ui { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    public int RunningRoutineCount => Routines.Count;

    public int PendingDelayedCallCount => DelayedCalls.Count;

    /// <summary>Something on screen changed: the window draws its next frame. Safe from any thread.</summary>
    public void RequestRedraw() => Frames.Redraw();

    /// <summary>Whether this node hears this frame's keys, presses and wheel (its layer is on top).</summary>
    public bool HasInput(SceneNode node) => Ui.HasInput(node);

    public SceneNode CreateNode(string name, SceneNode? parent = null) => new(name, parent ?? Root);

    /// <summary>Finds a node anywhere in the scene by name, active or not.</summary>
    public SceneNode? Find(string name) => Root.Find(name);

    /// <summary>Keeps a top-level node when the scene is replaced.</summary>
    public void KeepAcrossScenes(SceneNode node)
    {
        var top = node;
        while (top.Parent is not null && !ReferenceEquals(top.Parent, Root))
        {
            top = top.Parent;
        }
        if (!keptAcrossScenes.Contains(top))
        {
            keptAcrossScenes.Add(top);
        }
    }

    /// <summary>Destroys every top-level node that is not kept, then builds the next scene.</summary>
    public void ReplaceScene(Action<EngineRuntime> build)
    {
        MakeCurrent();
        foreach (var node in Root.Children.ToArray())
        {
            if (!keptAcrossScenes.Contains(node))
            {
                node.DestroyNow();
            }
        }
        keptAcrossScenes.RemoveAll(n => n.IsDestroyed);
        Lifecycle.BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>Tells every active component that the app went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        Lifecycle.RaisePaused(paused);
    }

    /// <summary>
    /// Runs, on the calling thread and ahead of the first frame, what that frame would begin
    /// with: the creation and first-run steps of everything the scene holds now. The window host
    /// builds the scene on a thread of its own while the window opens and calls this there, so
    /// the window's thread does not pay for them; nothing else of a frame runs (no clock, input,
    /// frame steps, layout or drawing), and the first frame runs whatever they added.
    /// </summary>
    internal void RunFirstSteps()
    {
        MakeCurrent();
        Lifecycle.FlushCreations();
        Lifecycle.RunFirstRuns();
    }

    /// <summary>
    /// One frame: results from background work, creations and first runs, taps, frame steps,
    /// routines, delayed calls, drawing, end-of-frame routines, destruction and saving.
    /// </summary>
    public void RunFrame(float deltaTime, Action? draw = null)
    {
        MakeCurrent();
        Frames.RunsOn(Environment.CurrentManagedThreadId);
        Clock.Advance(deltaTime);
        Input.BeginFrame();
        MainThread.Drain();
        Lifecycle.FlushCreations();
        Lifecycle.RunFirstRuns();
        Ui.RouteInput();
        Lifecycle.RunFrameSteps();
        Routines.ResumeFrameWaits();
        DelayedCalls.RunDue();
        Ui.LayOutIfChanged();
        if (draw is null)
        {
            Frames.TakeRedraw(); // nothing draws: the changes need not be kept
        }
        else
        {
            draw();
        }
        Routines.ResumeEndOfFrameWaits();
        Lifecycle.RunDestroys();
        Preferences.SaveInBackground();
    }

    /// <summary>
    /// The earliest app time the next frame has anything to do at, asked after a frame that drew
    /// nothing: the current time when something must run at the next frame (a redraw, posted work,
    /// a routine waiting for a frame or a condition, a key or the pointer held), else the earliest
    /// routine wait, delayed call, delayed destruction or asked-for wake; infinity when only input
    /// can change anything.
    /// </summary>
    public double NextFrameDue()
    {
        var now = Clock.Time;
        if (Frames.RedrawPending || MainThread.HasWork || Input.AnythingHeld)
        {
            return now;
        }
        var due = Math.Min(Frames.TakeNextWake(), Lifecycle.EarliestWork(now));
        due = Math.Min(due, Routines.EarliestWake(now));
        return Math.Min(due, DelayedCalls.EarliestDue());
    }

    /// <summary>The UI layer gives every runtime made from now on its widgets' frame steps.</summary>
    internal static void UseUiStages(Func<EngineRuntime, IUiStages> make) => makeUiStages = make;

    /// <summary>
    /// The flow that makes or runs this runtime works for it from then on: the window's thread
    /// steps a runtime that the start-up thread made.
    /// </summary>
    internal void MakeCurrent()
    {
        if (!ReferenceEquals(CurrentOnFlow.Value, this))
        {
            CurrentOnFlow.Value = this;
            Frames.MakeCurrent();
        }
    }

    /// <summary>
    /// Quitting: cuts the transfers still running and waits until they closed their files, waits
    /// for background work (a file being written), then for the last preference write. Each wait
    /// is bounded; once this returns nothing of the runtime writes into its folders.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        if (!MainThread.WaitForBackgroundWork(BackgroundWorkWait))
        {
            Log.Warning($"Background work was still running {BackgroundWorkWait.TotalSeconds:N0} s after closing began; the app closes without it.");
        }
        Preferences.Dispose();
    }
}
