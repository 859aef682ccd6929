namespace Mirelune.Platform.Ads;

/// <summary>What a rewarded ad watched to its end pays out.</summary>
public sealed record EarnedReward(string Type, double Amount);
