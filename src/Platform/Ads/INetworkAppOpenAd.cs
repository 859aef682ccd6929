namespace Mirelune.Platform.Ads;

/// <summary>A loaded app-open ad of the ad network, shown once. Events come on the main thread.</summary>
public interface INetworkAppOpenAd
{
    void Show();

    event Action? Dismissed;

    event Action<NetworkAdError>? FailedToPresent;

    event Action? Presented;

    event Action? ImpressionRecorded;

    /// <summary>The impression earned money; comes after <see cref="ImpressionRecorded"/>.</summary>
    event Action<PaidValue>? Paid;
}
