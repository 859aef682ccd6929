namespace Mirelune.Sdk;

/// <summary>The random draw the video box and the native banner share.</summary>
internal static class PromoDraw
{
    /// <summary>
    /// A candidate other than <paramref name="current"/>, drawn again and again as the widgets
    /// do; when <paramref name="current"/> is the only one, it is returned again instead of
    /// drawing for ever. <paramref name="refill"/> makes the candidates for one more draw.
    /// </summary>
    public static int Pick(List<int> candidates, int current, Action refill)
    {
        if (candidates.Count == 0)
        {
            return -1;
        }
        while (true)
        {
            if (candidates.TrueForAll(c => c == current))
            {
                return current;
            }
            var picked = candidates[Random.Shared.Next(candidates.Count)];
            if (picked != current)
            {
                return picked;
            }
            refill();
        }
    }
}
