/*
 * Checks what a call to Rate leads to: the store page, or an in-app review card when
 * display_direct_review is 1. The card path runs over several frames, so tests step the host until
 * the dialog appears or enough time has passed. A stored EarlyReviewPopup of 1 marks the review as
 * done and stops later requests, and it survives from one run to the next. "Review 0" is logged
 * for each request that goes ahead, which lets the tests count them.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;
using Mirelune.Platform;

namespace Mirelune.Tests.Sdk.Services;

public sealed class RatingTests
{
    private const string PlayLink = "https://play.google.com/store/apps/details?id=" + SdkScene.PackageName;

    /// <summary>
    /// Only 1 selects the in-app review; 2 behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_direct_review_every_rating_opens_the_google_play_page(int mode)
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.display_direct_review = mode;
        using var log = Log.Capture();

        scene.Manager.Rate();
        scene.Manager.Rate();
        // Gives a card the frames it would need to appear before its absence is checked.
        scene.Host.Step(3);

        Assert.Equal([PlayLink, PlayLink], scene.Launches.Targets);
        Assert.Null(scene.Dialog);
        Assert.DoesNotContain("Review 0", log.Messages);
    }

    /// <summary>
    /// Declining counts as much as giving stars: either choice closes the card and stores the mark.
    /// </summary>
    [Theory]
    [InlineData("Star5")]
    [InlineData("NotNowButton")]
    public void Direct_review_shows_the_card_once_and_then_never_again(string choice)
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.display_direct_review = 1;
        using var log = Log.Capture();

        scene.Manager.Rate();
        Assert.True(scene.Host.RunUntil(() => scene.Dialog is not null, maxAppSeconds: 2));
        // The mark is still 0 while the card is open and is set only after a choice.
        Assert.Equal(0, scene.EarlyReviewPopup);
        scene.Dialog!.Find(choice)!.GetComponent<Button>()!.Click();
        Assert.True(scene.Host.RunUntil(() => scene.EarlyReviewPopup == 1, maxAppSeconds: 2));

        scene.Manager.Rate();
        scene.Host.RunFor(1);

        Assert.True(log.Contains("Review 0", LogLevel.Error));
        // The second Rate is stopped by the mark before it logs, so one line remains from two
        // calls.
        Assert.Equal(1, log.Count("Review 0"));
        Assert.Null(scene.Dialog);
        Assert.Empty(scene.Launches.Started);
        Assert.Equal(1, scene.Review!.EarlyReviewPopup);
    }

    /// <summary>
    /// The first case fails on requesting the review, the second gets past that and fails on
    /// launching it.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.ApiNotAvailable, ReviewErrorCode.NoError, "ApiNotAvailable")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError, "InternalError")]
    public void A_failed_review_step_is_logged_and_the_next_rating_asks_again(ReviewErrorCode requestError, ReviewErrorCode launchError, string logged)
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.display_direct_review = 1;
        scene.Reviews.RequestError = requestError;
        scene.Reviews.LaunchError = launchError;
        using var log = Log.Capture();

        scene.Manager.Rate();
        scene.Host.RunFor(1);

        Assert.True(log.Contains(logged, LogLevel.Error));
        // A failure leaves the mark at 0, which is what lets the next rating ask again; it does
        // not open the store page instead.
        Assert.Equal(0, scene.EarlyReviewPopup);
        Assert.Null(scene.Dialog);
        Assert.Empty(scene.Launches.Started);

        scene.Reviews.RequestError = ReviewErrorCode.NoError;
        scene.Reviews.LaunchError = ReviewErrorCode.NoError;
        scene.Manager.Rate();
        Assert.True(scene.Host.RunUntil(() => scene.Dialog is not null, maxAppSeconds: 2));
        // One line from the failed attempt and one from the repeated one.
        Assert.Equal(2, log.Count("Review 0"));
    }

    [Fact]
    public void A_review_already_shown_in_an_earlier_run_is_not_asked_for()
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.display_direct_review = 1;
        // Writes the mark under its preference key before rating, as an earlier run would have
        // left it.
        scene.Host.Runtime.Preferences.SetInt("EarlyReviewPopup", 1);
        using var log = Log.Capture();

        scene.Manager.Rate();
        scene.Host.RunFor(1);

        Assert.DoesNotContain("Review 0", log.Messages);
        Assert.Null(scene.Dialog);
        Assert.Empty(scene.Launches.Started);
    }

    [Fact]
    public void Two_quick_ratings_both_go_ahead_but_show_one_card()
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.display_direct_review = 1;
        using var log = Log.Capture();

        scene.Manager.Rate();
        // The second call comes before the mark is set, so it is not stopped and logs as well.
        scene.Manager.Rate();
        Assert.True(scene.Host.RunUntil(() => scene.Dialog is not null, maxAppSeconds: 2));
        scene.Host.Step(2);

        Assert.Equal(2, log.Count("Review 0"));
        // Destroyed nodes are left out of the count, since only a live card matters.
        Assert.Single(scene.Host.Runtime.Root.SelfAndDescendants(), n => n.Name == ReviewDialog.NodeName && !n.IsDestroyed);
        scene.Dialog!.Find("Star4")!.GetComponent<Button>()!.Click();
        scene.Host.Step(2);
        // One tap must leave no card behind; a second one hidden beneath the first would still be
        // found here.
        Assert.Null(scene.Dialog);
        Assert.Equal(1, scene.EarlyReviewPopup);
    }

    [Fact]
    public void Direct_review_without_a_review_component_logs_and_opens_nothing()
    {
        using var scene = new SdkScene(withReview: false);
        scene.Manager.crossPromoAssetsRoot.display_direct_review = 1;
        using var log = Log.Capture();

        scene.Manager.Rate();
        scene.Host.RunFor(1);

        Assert.True(log.ContainsStart("The in-app review was asked for, but the scene has no Review component", LogLevel.Error));
        // With direct review on, a missing component does not fall back to the store page.
        Assert.Empty(scene.Launches.Started);
    }
}
