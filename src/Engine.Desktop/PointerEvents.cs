using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirelune.Engine.Diagnostics;
using Raylib_cs;

namespace Mirelune.Engine.Desktop;

/// <summary>What happened to the left pointer button, in the order the window system reported it.</summary>
internal enum PointerEventKind
{
    Press,
    Move,
    Release,
}

internal readonly record struct PointerEvent(PointerEventKind Kind, Vector2 WindowPixel);

/// <summary>
/// Every press, release and wheel turn of the mouse, as it happens. raylib reads the mouse button
/// once per frame, so a click whose press and release both fall between two frames (a touchpad
/// tap, a quick click) never shows, and it keeps only the last wheel turn of a frame. GLFW, which
/// raylib links in but does not export, does report every event: its callback setters are found in
/// the library's symbol table, and our callbacks run after raylib's own, which keep working.
/// Where that cannot be done (another platform, a stripped library), <see cref="Installed"/> is
/// false and the driver falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class PointerEvents
{
    private const int LeftButton = 0; // GLFW_MOUSE_BUTTON_LEFT
    private const int PressAction = 1; // GLFW_PRESS
    private const int MaxPending = 1024;

    private static readonly string[] Names =
    [
        "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
    ];

    private static readonly Queue<PointerEvent> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibCursor;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibScroll;
    private static bool held;
    private static double wheel;

    /// <summary>Whether the callbacks are in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts our callbacks on the window that raylib just opened (call on its thread).</summary>
    public static void Install()
    {
        Installed = false;
        Pending.Clear();
        held = false;
        wheel = 0;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            if (!TryFindGlfw(out var getContext, out var setButton, out var setCursor, out var setScroll, out var why))
            {
                Log.Info($"Mouse events are read once per frame ({why}): a click shorter than a frame can be missed.");
                return;
            }
            var window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
            if (window == 0)
            {
                Log.Info("Mouse events are read once per frame (no current window): a click shorter than a frame can be missed.");
                return;
            }
            raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            raylibCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setScroll)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            Installed = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Mouse events are read once per frame ({ex.Message}): a click shorter than a frame can be missed.");
        }
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        raylibButton = null;
        raylibCursor = null;
        raylibScroll = null;
        Pending.Clear();
    }

    public static bool TryTake(out PointerEvent next) => Pending.TryDequeue(out next);

    /// <summary>Wheel notches turned since the last call.</summary>
    public static float TakeWheel()
    {
        var turned = (float)wheel;
        wheel = 0;
        return turned;
    }

    private static bool TryFindGlfw(out nint getContext, out nint setButton, out nint setCursor, out nint setScroll, out string why)
    {
        getContext = setButton = setCursor = setScroll = 0;
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var exported = NativeLibrary.GetExport(library, "InitWindow");
        if (LibraryFileHolding(exported) is not { } path)
        {
            why = "raylib's library file was not found among the loaded ones";
            return false;
        }
        var symbols = ElfSymbols.Find(path, Names);
        if (symbols.Count != Names.Length)
        {
            why = $"{Path.GetFileName(path)} has no full symbol table";
            return false;
        }
        // The symbol table gives addresses as if the library were loaded at 0; the exported
        // InitWindow tells where it really is.
        var start = exported - (nint)symbols["InitWindow"];
        getContext = start + (nint)symbols["glfwGetCurrentContext"];
        setButton = start + (nint)symbols["glfwSetMouseButtonCallback"];
        setCursor = start + (nint)symbols["glfwSetCursorPosCallback"];
        setScroll = start + (nint)symbols["glfwSetScrollCallback"];
        why = "";
        return true;
    }

    /// <summary>The file mapped at this address of our process, from /proc/self/maps.</summary>
    private static string? LibraryFileHolding(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[0].Split('-') is not [var from, var to])
            {
                continue;
            }
            if (ulong.TryParse(from, System.Globalization.NumberStyles.HexNumber, null, out var low)
                && ulong.TryParse(to, System.Globalization.NumberStyles.HexNumber, null, out var high)
                && at >= low && at < high)
            {
                var path = parts[5].Trim();
                return path.StartsWith('/') && File.Exists(path) ? path : null;
            }
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (raylibButton != null)
        {
            raylibButton(window, button, action, mods);
        }
        if (button != LeftButton)
        {
            return;
        }
        held = action == PressAction;
        Pending.Enqueue(new PointerEvent(held ? PointerEventKind.Press : PointerEventKind.Release, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        if (raylibCursor != null)
        {
            raylibCursor(window, x, y);
        }
        // Moves only matter while the button is held (a press that travels is a drag); a frame that
        // never comes to read them must not grow the queue without end.
        if (held && Pending.Count < MaxPending)
        {
            Pending.Enqueue(new PointerEvent(PointerEventKind.Move, Raylib.GetMousePosition()));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (raylibScroll != null)
        {
            raylibScroll(window, x, y);
        }
        if (double.IsFinite(y))
        {
            wheel += y;
        }
    }
}
