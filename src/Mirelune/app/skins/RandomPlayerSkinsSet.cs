using Mirelune.Engine;

/// <summary>Fills a set of previews with built-in skins drawn at random, each on its own.</summary>
public sealed class RandomPlayerSkinsSet : Component
{
    public Character[] allcharacter = [];

    /// <summary>Skins are drawn from 0 to this minus one.</summary>
    public int max;

    public void CreateRandomSkin()
    {
        foreach (var character in allcharacter)
        {
            character.SetSkinOnclick(max > 0 ? Random.Shared.Next(max) : 0);
        }
    }

    public void RandomSkinSelection() => CreateRandomSkin();
}
