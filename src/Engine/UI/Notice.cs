
namespace Mirelune.Engine.UI;

/// <summary>
/// Keeps a notice up long enough to be read, then removes its node: at least
/// <see cref="MinSeconds"/>, longer for a long text (<see cref="SecondsFor"/>). Its time stands
/// still while the pointer rests on it, so a reader who points at it keeps it.
/// </summary>
public sealed class Notice : Component
{
    public const float MinSeconds = 4f;

    /// <summary>Reading time per character of a long text.</summary>
    public const float SecondsPerCharacter = 0.06f;

    private float shown;

    /// <summary>How long the notice shows, not counting the time the pointer rests on it.</summary>
    public float Seconds { get; set; } = MinSeconds;

    /// <summary>Whether the pointer rests on it now, which holds its time.</summary>
    public bool Held { get; private set; }

    /// <summary>How long a notice with this text stays.</summary>
    public static float SecondsFor(string? text) => Math.Max(MinSeconds, (text?.Length ?? 0) * SecondsPerCharacter);

    protected internal override void OnFrame()
    {
        var input = Runtime.Input;
        Held = input.PointerInWindow && Node.GetComponent<RectTransform>() is { } rect && rect.WorldRect.Contains(input.PointerPosition);
        if (Held)
        {
            return;
        }
        shown += Clock.DeltaTime;
        if (shown >= Seconds)
        {
            Node.Destroy();
            return;
        }
        // A window that sleeps between changes still wakes to take the notice away.
        Runtime.Frames.WakeAt(Clock.Time + (Seconds - shown));
    }
}
