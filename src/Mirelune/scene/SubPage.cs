using Mirelune.Engine;
using Mirelune.Engine.Input;

namespace Mirelune.Scene;

/// <summary>
/// A page opened from a screen of the road but not part of it (the server skins, the more-apps
/// screen). While it shows, the screen it was opened from is hidden; however it is hidden again
/// (its own button, the back key, the code that owns it), that screen comes back.
/// </summary>
internal sealed class SubPage : Component
{
    public SceneNode? ReturnTo;

    public void Close() => Node.SetActive(false);

    protected override void OnEnabled() => ReturnTo?.SetActive(false);

    protected override void OnDisabled() => ReturnTo?.SetActive(true);

    protected override void OnFrame()
    {
        // After this frame's steps, so the screen controller has already seen this key press
        // (and found no rule for a hidden screen) before the screen it covers returns.
        if (Input.GetKeyDown(Key.Escape))
        {
            CallLater(nameof(Close), 0f);
        }
    }
}
