namespace Mirelune.Platform;

/// <summary>The store's in-app review: ask for a rating without leaving the app.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}
