using Mirelune.Engine;
using Mirelune.Engine.Storage;

namespace Mirelune.Skins;

/// <summary>
/// A built-in skin's unlock: the preference key "SkinUnlocked" followed by the skin's name, and
/// the one call through which a watched rewarded video unlocks it. The ad layer hands the video's
/// purpose here and knows nothing of the key.
/// </summary>
public static class SkinUnlocks
{
    public const string KeyPrefix = "SkinUnlocked";

    private static readonly PerRuntime<Action<string>?> GrantedPerRuntime = new();

    /// <summary>Raised with the key just stored, so a viewer showing that skin lifts its lock at once.</summary>
    public static event Action<string>? Granted
    {
        add => GrantedPerRuntime.Value += value;
        remove => GrantedPerRuntime.Value -= value;
    }

    public static string KeyOf(string skinName) => KeyPrefix + skinName;

    /// <summary>
    /// The reward of a video watched to its end: a purpose that is an unlock key is stored and
    /// announced; any other purpose unlocks nothing.
    /// </summary>
    public static void Grant(PreferenceStore preferences, string purpose)
    {
        if (!purpose.StartsWith(KeyPrefix, StringComparison.Ordinal))
        {
            return;
        }
        preferences.SetInt(purpose, 1);
        Announce(purpose);
    }

    internal static void Announce(string key) => GrantedPerRuntime.Value?.Invoke(key);
}
