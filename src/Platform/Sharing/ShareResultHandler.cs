namespace Mirelune.Platform;

/// <summary>Told, on the main thread, how a share ended and which app the user picked (may be empty).</summary>
public delegate void ShareResultHandler(ShareOutcome outcome, string selectedApp);
