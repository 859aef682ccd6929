using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

/// <summary>
/// Short messages over the screen: each is a copy of a template placed at one spot, removed a
/// second later. Copies do not queue; a newer one draws over an older one. The app's own notices
/// (<see cref="ShowNotice"/>) use the same template but stay until they can be read.
/// </summary>
public sealed class ToastManager : Component
{
    private const float ToastSeconds = 1f;

    private static readonly PerRuntime<ToastManager?> InstancePerRuntime = new();

    public static ToastManager? Instance { get => InstancePerRuntime.Value; set => InstancePerRuntime.Value = value; }

    /// <summary>Where a toast sits, as its anchored position in its parent.</summary>
    public Vector2 DestinationPos = new(0f, 300f);

    /// <summary>The toast to copy: a rectangle with a text in it or below it.</summary>
    public SceneNode? tostObject;

    public SceneNode? tostParent;

    protected override void OnCreated()
    {
        Instance ??= this;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.T))
        {
            ShowNoInternetToast();
        }
    }

    public void ShowTost(string data) => Copy(data)?.Destroy(ToastSeconds);

    /// <summary>
    /// One of the app's own notices: up for at least four seconds, longer for a long text, held
    /// while the pointer is on it, and placed clear of <paramref name="about"/> (the button it
    /// speaks of; without one, the button just clicked or pressed from the keyboard) and of the
    /// notices still showing.
    /// </summary>
    public void ShowNotice(string text, SceneNode? about = null)
    {
        about ??= Runtime.Hover.Hovered ?? Runtime.Focus.Focused;
        if (Copy(text) is not { } notice)
        {
            return;
        }
        notice.AddComponent<Notice>().Seconds = Notice.SecondsFor(text);
        if (notice.GetComponent<RectTransform>() is { } rect)
        {
            PlaceClear(rect, about);
        }
    }

    private SceneNode? Copy(string data)
    {
        if (tostObject is null || tostParent is null)
        {
            Log.Warning($"No toast template or parent in the scene: '{data}' is not shown.");
            return null;
        }
        var toast = SceneNode.Instantiate(tostObject, tostParent);
        if (toast.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = DestinationPos;
        }
        if (toast.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Content = data;
        }
        return toast;
    }

    /// <summary>
    /// Moves a notice off the button it speaks of (to the mirror place near the top), then past
    /// the notices and toasts still showing, so that none hides another.
    /// </summary>
    private void PlaceClear(RectTransform rect, SceneNode? about)
    {
        const float Gap = 20f;
        var height = rect.WorldRect.Height;
        var step = height + Gap;
        if (about?.GetComponent<RectTransform>() is { } button && rect.WorldRect.Overlaps(button.WorldRect)
            && tostParent!.GetComponent<RectTransform>() is { } area)
        {
            rect.AnchoredPosition = new Vector2(DestinationPos.X, area.WorldRect.Height - height - DestinationPos.Y);
            step = -step; // from the top, the next ones go down
        }
        var others = tostParent!.Children
            .Where(c => c != rect.Node && !c.IsDestroyed && c.GetComponent<RectTransform>() is not null)
            .Select(c => c.GetComponent<RectTransform>()!.WorldRect)
            .ToList();
        for (var tries = 0; tries < others.Count && others.Any(o => o.Overlaps(rect.WorldRect)); tries++)
        {
            rect.AnchoredPosition += new Vector2(0f, step);
        }
    }

    public void ShowNoInternetToast() => ShowTost("Please check Your Connection");

    public void ShowDataLoading() => ShowTost("Data is Loading...");
}
