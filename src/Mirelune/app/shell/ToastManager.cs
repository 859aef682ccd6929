using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Input;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

/// <summary>
/// Short messages over the screen: each is a copy of a template placed at one spot, removed a
/// second later. Copies do not queue; a newer one draws over an older one.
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

    public void ShowTost(string data)
    {
        if (tostObject is null || tostParent is null)
        {
            Log.Warning($"No toast template or parent in the scene: '{data}' is not shown.");
            return;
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
        toast.Destroy(ToastSeconds);
    }

    public void ShowNoInternetToast() => ShowTost("Please check Your Connection");

    public void ShowDataLoading() => ShowTost("Data is Loading...");
}
