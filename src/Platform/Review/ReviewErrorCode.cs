namespace Mirelune.Platform;

/// <summary>How a review operation ended; zero is success.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ApiNotAvailable = 1,
    NetworkError = 2,
    InvalidRequest = 3,
    InternalError = 4,
}
