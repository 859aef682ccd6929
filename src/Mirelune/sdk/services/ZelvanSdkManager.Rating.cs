using System.Globalization;
using Mirelune.Engine.Diagnostics;
using Mirelune.Platform;
using Mirelune.Sdk;

namespace ZelvanSdk;

/// <summary>Rating the app, sharing its store links and handing a file to another app.</summary>
public sealed partial class ZelvanSdkManager
{
    /// <summary>An app's Google Play page; the package name goes after "?id=".</summary>
    public const string PlayStoreUrl = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>An app's App Store page; the numeric store id goes right after "id".</summary>
    public const string AppStoreUrl = "https://apps.apple.com/app/apple-store/id{0}";

    private const string ShareSubject = "Mirelune";
    private const string ShareIntro = "Hey are you make Your OWN Block Game Skin Then Download This Application!  \n for Android User  ";
    private const string ShareIPhoneLead = "   \n IPhone User  ";

    // One handler for every share: the outcome only matters to the log.
    private static readonly ShareResultHandler ShareResult = (outcome, selectedApp) =>
        Log.Info("Share result: " + outcome + ", selected app: " + selectedApp);

    /// <summary>Asks for a rating: the in-app review when the configuration says so, else the Google Play page.</summary>
    public void Rate()
    {
        if (crossPromoAssetsRoot.display_direct_review == 1)
        {
            if (Review.Instance is not { } review)
            {
                Log.Error("The in-app review was asked for, but the scene has no Review component; nothing was shown.");
                return;
            }
            review.StartRoutine(review.RequestReview());
            return;
        }

        WebPageOpener.Open(Runtime, StoreLink(PlayStoreUrl, crossPromoAssetsRoot.AndroidBundleId), "Google Play");
    }

    /// <summary>Offers the app's two store links through the share sheet.</summary>
    public void Share()
    {
        if (Runtime.Services.TryGet<IShareSheet>() is not { } sheet)
        {
            Log.Warning("No share sheet is available; nothing was shared.");
            return;
        }

        var request = new ShareRequest
        {
            Subject = ShareSubject,
            Text = ShareIntro
                + StoreLink(PlayStoreUrl, crossPromoAssetsRoot.AndroidBundleId)
                + ShareIPhoneLead
                + StoreLink(AppStoreUrl, crossPromoAssetsRoot.iOSAppBundleId),
            ResultHandler = ShareResult,
        };
        sheet.Show(request);
    }

    /// <summary>Asks the system to open the file with another app; an absent file opens nothing.</summary>
    public void openFile(string filepath)
    {
        if (Runtime.Services.TryGet<IContentOpener>() is not { } opener)
        {
            Log.Warning($"No content opener is available; '{filepath}' was not opened.");
            return;
        }

        opener.OpenFile(filepath);
    }

    // The id goes in as it is: an unset one leaves the link ending in "?id=" or "id".
    private static string StoreLink(string format, string? id) => string.Format(CultureInfo.InvariantCulture, format, id);
}
