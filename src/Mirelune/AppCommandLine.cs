/*
 * Turns the raw argument list into the engine's host options and the app's own options in one
 * pass. Parse builds a fresh instance whose option objects do two jobs: they are handed to the
 * host command line to be recognised, then serve as the keys Read uses to fetch their values. A
 * new option therefore needs its field, its place in the constructor's list and its line in Read.
 * Nothing is thrown or printed here for a bad value; errors travel in the Outcome, and the caller
 * checks for help first, then errors, before using the options.
 */
using System.CommandLine;
using Mirelune.Engine.Budgets;
using Mirelune.Engine.Hosting;

namespace Mirelune;

/// <summary>The app's command line: the engine's options and the app's own, read as one.</summary>
internal sealed class AppCommandLine
{
    /// <summary>The longest --rate-window: an hour.</summary>
    public const double MaxRateWindowSeconds = 3600;

    /// <summary>The most promoted apps --promoted-apps lets the media cache fetch.</summary>
    public const int MaxPromotedApps = 1000;

    /// <summary>
    /// When absent, the app binds its embedded server; when given, the pack, skin, privacy,
    /// registration and probe addresses are built from the root of the same host.
    /// </summary>
    private readonly Option<string> configUrl = new("--config-url") { HelpName = "URL", Description = "use this configuration document instead of the embedded server's" };
    private readonly Option<string> contentUrl = new("--content-url") { HelpName = "URL", Description = "take the pack catalogue, pictures and colours from this content document" };
    private readonly Option<string> configKey = new("--config-key") { HelpName = "PUB.pem", Description = "use only configuration and content documents signed with this ECDSA P-256 public key" };
    private readonly Option<string> picturesDir = new("--pictures-dir") { HelpName = "DIR", Description = "where the gallery saver writes (default: the user's Pictures folder)" };
    private readonly Option<string> skin = new("--skin") { HelpName = "FILE", Description = "open on the skin viewer showing this skin file (a 64x32 or 64x64 PNG)" };
    private readonly Option<string> adsFill = new("--ads-fill") { HelpName = "all|none", Description = "whether the simulated ad networks fill requests (default all)" };
    /// <summary>
    /// The default comes from the same engine budget that AppOptions falls back to when the value
    /// is null, so the two agree.
    /// </summary>
    private readonly Option<double?> rateWindow = RangedOption.Seconds(
        "--rate-window",
        "a request slower than 1 KB/s over this long fails",
        0,
        MaxRateWindowSeconds,
        minAllowed: false,
        byDefault: InputBudgets.Default.MinTransferRateWindow.TotalSeconds);
    private readonly Option<int?> promotedApps = RangedOption.Count(
        "--promoted-apps", "fetch promotion media for the first N promoted apps", 0, MaxPromotedApps, byDefault: AppBudgets.Default.PromotedAppsFetched);
    private readonly HostCommandLine line;

    private AppCommandLine()
    {
        adsFill.Validators.Add(result =>
        {
            // A null value passes, and the match is case-sensitive: "none" is accepted, "None" is
            // an error.
            if (result.GetValueOrDefault<string>() is { } text and not ("all" or "none"))
            {
                result.AddError($"--ads-fill takes 'all' or 'none', not '{text}'.");
            }
        });
        line = new HostCommandLine("Mirelune: skins, worlds and add-ons for your block game.", [configUrl, contentUrl, configKey, picturesDir, adsFill, skin, rateWindow, promotedApps]);
    }

    /// <summary>What one command line asks for.</summary>
    internal sealed record Outcome(HostOptions Host, AppOptions App, IReadOnlyList<string> Errors, bool HelpAsked, HostCommandLine Line)
    {
        public string HelpText => Line.HelpText;
    }

    public static Outcome Parse(IReadOnlyList<string> args) => new AppCommandLine().Read(args);

    private Outcome Read(IReadOnlyList<string> args)
    {
        var parsed = line.Parse(args);
        // After any error no value is read and the app options stay at their defaults.
        var app = parsed.Errors.Count > 0 ? new AppOptions() : new AppOptions
        {
            ConfigUrl = parsed.Value(configUrl),
            ContentUrl = parsed.Value(contentUrl),
            ConfigKeyFile = parsed.Value(configKey),
            PicturesDir = parsed.Value(picturesDir),
            SkinFile = parsed.Value(skin),
            AdsFill = parsed.Value(adsFill) != "none",
            RateWindow = parsed.Value(rateWindow),
            PromotedApps = parsed.Value(promotedApps),
        };
        return new Outcome(parsed.Options, app, parsed.Errors, parsed.HelpAsked, line);
    }
}
