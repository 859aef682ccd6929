using Mirelune.Engine;
using Mirelune.Engine.UI;

/// <summary>The parts of one more-apps tile, set on the template and filled when the tile is built.</summary>
public sealed class ZvBannerDetails : Component
{
    public Text? gameNameText;
    public Text? gameDescriptionText;
    public Text? gameDownloadsText;
    public RawImage? image;
    public Button? PlayButton;
    public Button? BannerButton;
}
