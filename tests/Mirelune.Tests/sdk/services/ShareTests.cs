/*
 * Shares the app through ZelvanSdkManager on an SdkScene, whose share sheet has no clipboard tool.
 * The tests check the exact message and the note that tells the user it was not copied.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.UI;
using Mirelune.Platform;

namespace Mirelune.Tests.Sdk.Services;

public sealed class ShareTests
{
    /// <summary>
    /// Null ids leave the ends of both links empty and the rest of the text unchanged, spaces and
    /// line breaks included.
    /// </summary>
    [Theory]
    [InlineData(SdkScene.PackageName, SdkScene.AppStoreId,
        "Hey are you make Your OWN Block Game Skin Then Download This Application!  \n for Android User  " +
        "https://play.google.com/store/apps/details?id=com.mirelune.skins   \n IPhone User  https://apps.apple.com/app/apple-store/id6450011223")]
    [InlineData(null, null,
        "Hey are you make Your OWN Block Game Skin Then Download This Application!  \n for Android User  " +
        "https://play.google.com/store/apps/details?id=   \n IPhone User  https://apps.apple.com/app/apple-store/id")]
    public void The_share_message_is_the_subject_and_the_two_store_links_to_the_character(string? package, string? storeId, string text)
    {
        using var scene = new SdkScene();
        scene.Manager.crossPromoAssetsRoot.AndroidBundleId = package;
        scene.Manager.crossPromoAssetsRoot.iOSAppBundleId = storeId;
        using var log = Log.Capture();

        scene.Manager.Share();
        // The message is not ready when Share returns, so the host is stepped until the sheet has
        // it.
        Assert.True(scene.Host.RunUntil(() => scene.ShareSheet.LastMessage is not null, maxAppSeconds: 2));

        Assert.Equal("Mirelune\n" + text, scene.ShareSheet.LastMessage);
        Assert.True(log.Contains("Share result: NotShared, selected app: "));
        // Sharing launches no outside program here; the text stays in the app.
        Assert.Empty(scene.Launches.Started);
    }

    [Fact]
    public void Without_a_window_to_own_the_clipboard_the_user_is_told_it_was_not_copied_and_the_note_goes_away()
    {
        using var scene = new SdkScene();

        scene.Manager.Share();
        Assert.True(scene.Host.RunUntil(() => scene.ShareSheet.LastMessage is not null, maxAppSeconds: 2));

        var note = scene.Host.Runtime.Find(DesktopShareSheet.NoteName);
        Assert.NotNull(note);
        Assert.Equal("The message could not be copied. Please try again.", note.GetComponentInChildren<Text>()!.Content);
        // The note's time on screen depends on its text, so the wait is worked out from the same
        // text, plus a tenth of a second.
        scene.Host.RunFor(Notice.SecondsFor(note.GetComponentInChildren<Text>()!.Content) + 0.1);
        Assert.Null(scene.Host.Runtime.Find(DesktopShareSheet.NoteName));
    }
}
