namespace Mirelune.Scene;

/// <summary>A short paragraph under a guide page's card, <paramref name="Top"/> units below the page's top.</summary>
internal sealed record GuideNote(string Name, string Content, float Top, float Height, float FontSize);
