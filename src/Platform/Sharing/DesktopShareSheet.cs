using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.UI;

namespace Mirelune.Platform;

/// <summary>
/// The share sheet on the desktop: the subject and text go to the system clipboard through the
/// app's window, so the user can paste them into any app, and a short note in the window says
/// whether that worked. The outcome reaches the request's handler on the main thread, in a later
/// frame, as a real sheet's would.
/// </summary>
public sealed class DesktopShareSheet(EngineRuntime runtime) : IShareSheet
{
    public const string NoteName = "ShareNote";

    /// <summary>What the handler hears as the app the message went to.</summary>
    public const string ClipboardTarget = "clipboard";

    private SceneNode? note;

    /// <summary>The last shared message as it went to the clipboard (or failed to): subject, line feed, text.</summary>
    public string? LastMessage { get; private set; }

    public void Show(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var message = request.Subject.Length > 0 ? $"{request.Subject}\n{request.Text}" : request.Text;
        var copied = runtime.Services.TryGet<IClipboard>()?.TrySetText(message) == true;
        var handler = request.ResultHandler;
        runtime.MainThread.Post(() => Finish(message, copied, handler));
    }

    private void Finish(string message, bool copied, ShareResultHandler? handler)
    {
        LastMessage = message;
        if (!copied)
        {
            Log.Warning("The shared message could not be put on the clipboard (there is no window to own it).");
        }
        ShowNote(copied
            ? "Copied to the clipboard. Paste it into any app to share it."
            : "The message could not be copied. Please try again.");
        if (handler is not null)
        {
            // Runs between frames, where nothing else would catch it.
            OutsideCode.Run(() => handler(copied ? ShareOutcome.Shared : ShareOutcome.NotShared, copied ? ClipboardTarget : ""), "The share result handler failed");
        }
    }
    /// <summary>
    /// The note near the top of the window, clear of the share buttons along the bottom of a page,
    /// over everything and up until it can be read (<see cref="Notice"/>).
    /// </summary>
    private void ShowNote(string content)
    {
        note?.DestroyNow();
        note = Widgets.Box(OverlayLayer.Get(runtime), NoteName, Widgets.Top, new Vector2(0, -170), new Vector2(940, 170), OverlayColors.Note, 30f);
        note.GetComponent<Image>()!.BlocksTaps = false;
        var layer = note.AddComponent<UiLayer>();
        layer.Order = LayerOrder.Notices;
        layer.TakesInput = false;
        var text = Widgets.Label(note, "Label", content, 40f, Widgets.Center, Vector2.Zero, new Vector2(880, 150), OverlayColors.NoteInk);
        text.Node.GetComponent<RectTransform>()!.Stretch(20f);
        note.AddComponent<Notice>().Seconds = Notice.SecondsFor(content);
    }
}
