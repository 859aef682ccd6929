namespace Mirelune.Platform.Ads;

/// <summary>A banner of the ad network; once loaded it is on screen until hidden or destroyed.</summary>
public interface INetworkBanner
{
    string AdUnitId { get; }

    void Load(NetworkAdRequest request);

    void Hide();

    void Show();

    void Destroy();
}
