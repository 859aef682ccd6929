namespace Mirelune.Platform.Ads;

/// <summary>What an ad impression earned, in millionths of the currency's unit.</summary>
public sealed record PaidValue(string CurrencyCode, long Value);
