using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>
/// The share sheet on the desktop: the subject and text go to the clipboard, so the user can paste
/// them into any app, and a short note in the window says so. Without a clipboard tool the message
/// is kept in the app. The outcome reaches the request's handler on the main thread.
/// </summary>
public sealed class DesktopShareSheet(EngineRuntime runtime, SystemClipboard clipboard) : IShareSheet
{
    public const string NoteName = "ShareNote";
    public const float NoteSeconds = 3f;

    private SceneNode? note;

    /// <summary>The last shared message as it went to the clipboard (or was kept): subject, line feed, text.</summary>
    public string? LastMessage { get; private set; }

    public void Show(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var message = request.Subject.Length > 0 ? $"{request.Subject}\n{request.Text}" : request.Text;
        var handler = request.ResultHandler;
        var usable = clipboard.FindUsable();
        if (usable.Count == 0)
        {
            // Like a real sheet, the answer comes later, never inside the call.
            runtime.MainThread.Post(() => Finish(message, null, handler));
            return;
        }

        // The tools are waited for, which the frame loop must never do.
        _ = Task.Run(() =>
        {
            string? tool = null;
            try
            {
                tool = SystemClipboard.Copy(usable, message);
            }
            catch (Exception ex)
            {
                Log.Warning($"The clipboard could not be reached: {ex.Message}");
            }
            runtime.MainThread.Post(() => Finish(message, tool, handler));
        });
    }

    private void Finish(string message, string? tool, ShareResultHandler? handler)
    {
        LastMessage = message;
        if (tool is null)
        {
            Log.Warning("No clipboard tool (wl-copy, xclip or xsel) with a display was found; the shared message is kept in the app.");
        }
        ShowNote(tool is null
            ? "No clipboard here: the message is kept in the app."
            : "Copied to the clipboard. Paste it into any app to share it.");
        try
        {
            handler?.Invoke(tool is null ? ShareOutcome.NotShared : ShareOutcome.Shared, tool ?? "");
        }
        catch (Exception ex)
        {
            // Runs between frames, where nothing else would catch it.
            Log.Error($"The share result handler failed: {ex}");
        }
    }

    private void ShowNote(string content)
    {
        note?.DestroyNow();
        note = Widgets.Box(OverlayLayer.Get(runtime), NoteName, Widgets.Bottom, new Vector2(0, 170), new Vector2(940, 170), OverlayColors.Note, 30f);
        note.GetComponent<Image>()!.BlocksTaps = false;
        var text = Widgets.Label(note, "Label", content, 40f, Widgets.Center, Vector2.Zero, new Vector2(880, 150), OverlayColors.NoteInk);
        text.Node.GetComponent<RectTransform>()!.Stretch(20f);
        note.Destroy(NoteSeconds);
    }
}
