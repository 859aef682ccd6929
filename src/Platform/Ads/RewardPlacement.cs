namespace Mirelune.Platform.Ads;

/// <summary>The placement a rewarded video ran in, with the reward it pays.</summary>
public sealed record RewardPlacement(string PlacementName, string RewardName, int RewardAmount);
