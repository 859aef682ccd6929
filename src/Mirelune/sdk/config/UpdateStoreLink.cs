/*
 * Builds the store page address from the current record's AndroidBundleId and hands it to
 * WebPageOpener, which refuses links other than http and https.
 */
using System.Globalization;
using System.Text;
using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using ZelvanSdk;

namespace Mirelune.Sdk;

/// <summary>The forced-update screen's button: opens this app's Google Play page, named by the current configuration.</summary>
public sealed class UpdateStoreLink : Component
{
    private static readonly CompositeFormat StorePage = CompositeFormat.Parse(ZelvanSdkManager.PlayStoreUrl);

    public void OpenStorePage()
    {
        var packageName = ZelvanSdkManager.Instance?.crossPromoAssetsRoot.AndroidBundleId;
        // Null here means no manager instance or no id in the record; formatting it would give a
        // link without a package.
        if (string.IsNullOrEmpty(packageName))
        {
            Log.Warning("The configuration names no app package, so there is no store page to open.");
            return;
        }

        WebPageOpener.Open(Runtime, string.Format(CultureInfo.InvariantCulture, StorePage, packageName), "store page");
    }
}
