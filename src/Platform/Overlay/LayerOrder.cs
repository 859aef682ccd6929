namespace Mirelune.Platform;

/// <summary>
/// The app's stack of layers (<see cref="Mirelune.Engine.UI.UiLayer.Order"/>), bottom to top: the
/// screens, the review dialog, ads, the consent panel, the forced-update screen; notices are
/// drawn over all of them and take no input.
/// </summary>
public static class LayerOrder
{
    public const int Review = 10;
    public const int Ad = 20;
    public const int Consent = 30;
    public const int ForcedUpdate = 40;
    public const int Notices = 100;
}
