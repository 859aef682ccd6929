using Mirelune.Engine.Scene;

namespace Mirelune.Ads;

/// <summary>
/// Tells the screens that a rewarded video has paid out, with the purpose it was shown for
/// (for an unlock, the skin's preference key), right after the reward has been stored.
/// </summary>
[ResetWithScene]
public static class RewardGrants
{
    public static event Action<string>? Granted;

    public static void Raise(string purpose) => Granted?.Invoke(purpose);
}
