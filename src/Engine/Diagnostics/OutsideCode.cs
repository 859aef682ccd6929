namespace Mirelune.Engine.Diagnostics;

/// <summary>
/// The one place the engine runs code it does not own: a component's callback, a routine's step,
/// a delayed call, posted work, a listener or handler of a widget, a player or a platform service.
/// An exception it throws is logged as an error, with the text of what threw and the exception's
/// stack, and the caller goes on with the rest of its frame; the caller then marks that one thing
/// failed (a routine stops, a listener is skipped), never the frame loop.
/// </summary>
public static class OutsideCode
{
    /// <summary>Runs <paramref name="code"/>; false when it threw, after the line "<paramref name="failure"/>: exception".</summary>
    public static bool Run(Action code, string failure)
    {
        try
        {
            code();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"{failure}: {ex}");
            return false;
        }
    }

    /// <summary>
    /// As <see cref="Run(Action, string)"/>, for code run every frame: nothing is allocated unless it
    /// throws, and <paramref name="failure"/> makes the text only then.
    /// </summary>
    public static bool Run<TState>(TState state, Action<TState> code, Func<TState, string> failure, FailureThrottle? throttle = null, double now = 0)
    {
        try
        {
            code(state);
            return true;
        }
        catch (Exception ex)
        {
            Report(failure(state), ex, throttle, now);
            return false;
        }
    }

    /// <summary>Runs code that answers (a routine's next step, a condition); false, with <paramref name="result"/> default, when it threw.</summary>
    public static bool TryRun<TState, TResult>(TState state, Func<TState, TResult> code, Func<TState, string> failure, out TResult result)
    {
        try
        {
            result = code(state);
            return true;
        }
        catch (Exception ex)
        {
            Report(failure(state), ex, null, 0);
            result = default!;
            return false;
        }
    }

    private static void Report(string failure, Exception ex, FailureThrottle? throttle, double now)
    {
        if (throttle is null)
        {
            Log.Error($"{failure}: {ex}");
        }
        else if (throttle.ShouldLog(now, out var unsaid))
        {
            var since = unsaid > 0 ? $" ({unsaid} more failure{(unsaid == 1 ? "" : "s")} since the last line)" : "";
            Log.Error($"{failure}{since}: {ex}");
        }
    }
}
