namespace Mirelune.Sdk;

/// <summary>The three kinds of promotion media cached for each promoted app.</summary>
internal enum PromoMedium
{
    Video,
    Banner,
    Icon,
}
