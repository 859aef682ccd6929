using Mirelune.Engine.Budgets;

namespace Mirelune;

/// <summary>The app's own options, beside the engine's <see cref="Engine.Hosting.HostOptions"/>.</summary>
internal sealed record AppOptions
{
    /// <summary>A configuration document of one's own instead of the embedded server's.</summary>
    public string? ConfigUrl { get; init; }

    /// <summary>A content document to take the catalogue from instead of the built-in one.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The public key documents from the host must be signed with, or null to take them unsigned.</summary>
    public string? ConfigKeyFile { get; init; }

    /// <summary>Where the gallery saver writes.</summary>
    public string? PicturesDir { get; init; }

    /// <summary>A skin file to open the skin viewer on.</summary>
    public string? SkinFile { get; init; }

    /// <summary>Whether the simulated ad networks fill requests.</summary>
    public bool AdsFill { get; init; } = true;

    /// <summary>The window of the minimum transfer rate, when not the budget's own.</summary>
    public double? RateWindow { get; init; }

    /// <summary>How many promoted apps the media cache fetches, when not the budget's own.</summary>
    public int? PromotedApps { get; init; }

    /// <summary>The app's budgets with the command line's changes.</summary>
    public AppBudgets Budgets => AppBudgets.Default with
    {
        PromotedAppsFetched = PromotedApps ?? AppBudgets.Default.PromotedAppsFetched,
    };

    /// <summary>The engine's budgets as the app hands them, with the command line's changes.</summary>
    public InputBudgets EngineBudgets => Budgets.ForEngine(InputBudgets.Default) with
    {
        MinTransferRateWindow = RateWindow is { } window ? TimeSpan.FromSeconds(window) : InputBudgets.Default.MinTransferRateWindow,
    };
}
