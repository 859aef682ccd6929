namespace Mirelune.Engine.Hosting;

/// <summary>The system clipboard, as the host that owns the window reaches it.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when it could not be.</summary>
    bool TrySetText(string text);
}
