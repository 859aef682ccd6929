using System.Globalization;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;

namespace Mirelune.Skins.Viewer;

/// <summary>
/// Where the viewer stands in the list of built-in skins, and the rules around it: stepping with
/// a wrap at the ends, which skins are locked, the unlock key a reward names, and loading a
/// built-in skin from the resources. The screen controller's fields stay what the scene sees:
/// it starts this from them for each operation and writes the outcome back.
/// </summary>
internal sealed class SkinViewerState(IReadOnlyList<Texture> skins, PreferenceStore preferences)
{
    /// <summary>The first skins are free; only the later ones wait for a reward.</summary>
    public const int FreeSkins = 2;

    /// <summary>Index into the list of the skin shown.</summary>
    public int Index { get; set; }

    public bool IsEmpty => skins.Count == 0;

    public bool HasSkinAt(int index) => (uint)index < (uint)skins.Count;

    /// <summary>Brings <see cref="Index"/> into the list: past the last skin comes the first, before the first the last.</summary>
    public void Wrap()
    {
        if (Index > skins.Count - 1)
        {
            Index = 0;
        }
        else if (Index < 0)
        {
            Index = skins.Count - 1;
        }
    }

    /// <summary>One skin on while the index is below the count; the step past the last one is undone by <see cref="Wrap"/>.</summary>
    public bool StepForward()
    {
        if (Index >= skins.Count)
        {
            return false;
        }
        Index++;
        return true;
    }

    /// <summary>One skin back; at the first skin there is no step (no wrap to the last).</summary>
    public bool StepBack()
    {
        if (Index <= 0)
        {
            return false;
        }
        Index--;
        return true;
    }

    public string UnlockKey(int index) => SkinUnlocks.KeyOf(skins[index].Name);

    /// <summary>The free skins are never looked up; any other is unlocked once its key holds a non-zero number.</summary>
    public bool IsUnlocked(int index) => index < FreeSkins || preferences.GetInt(UnlockKey(index)) != 0;

    /// <summary>Whether a reward for <paramref name="purpose"/> has just unlocked the skin shown.</summary>
    public bool RewardUnlocksShown(string purpose) => HasSkinAt(Index) && purpose == UnlockKey(Index) && IsUnlocked(Index);

    /// <summary>Built-in skin <paramref name="index"/>, drawn with hard pixel edges; null, with a log line, when there is none.</summary>
    public static Texture? LoadBuiltIn(ResourceLibrary resources, int index)
    {
        var path = "Skins/" + index.ToString(CultureInfo.InvariantCulture);
        var skin = resources.LoadTexture(path);
        if (skin is null)
        {
            Log.Error($"There is no built-in skin at '{path}'.");
            return null;
        }
        skin.FilterMode = FilterMode.Point;
        return skin;
    }
}
