using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mirelune.Sdk;

/// <summary>
/// Reads the configuration document into a fresh record and writes a record back as one line of
/// JSON. Keys are the record's field names; a key that differs only in letter case still fills
/// its field, any other key is skipped with its value.
/// </summary>
public static class ConfigJson
{
    // The written form only reaches the debug log, so names and descriptions stay readable.
    private static readonly ConfigJsonContext Context = new(new JsonSerializerOptions
    {
        IncludeFields = ConfigJsonContext.Default.Options.IncludeFields,
        PropertyNameCaseInsensitive = ConfigJsonContext.Default.Options.PropertyNameCaseInsensitive,
        NumberHandling = ConfigJsonContext.Default.Options.NumberHandling,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>
    /// Parses one JSON object into a new record; false with the reason when the text is no JSON
    /// object, holds a lone surrogate, or a value does not fit its field (a number out of its
    /// range, a promoted app that is null).
    /// </summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out ZvCrossPromoAssetRoot? record, [NotNullWhen(false)] out string? error) =>
        TryParse(text, AppBudgets.Default.ConfigListEntries, AppBudgets.Default.ConfigEntries, out record, out error);

    /// <summary>
    /// As <see cref="TryParse(string, out ZvCrossPromoAssetRoot?, out string?)"/>, refusing first,
    /// without building anything, a document with more than <paramref name="perList"/> entries in
    /// one list or object or <paramref name="inAll"/> in all.
    /// </summary>
    public static bool TryParse(string text, int perList, int inAll, [NotNullWhen(true)] out ZvCrossPromoAssetRoot? record, [NotNullWhen(false)] out string? error)
    {
        if (ConfigShape.Refusal(text, perList, inAll) is { } tooMany)
        {
            record = null;
            error = tooMany;
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize(text, Context.ZvCrossPromoAssetRoot);
        }
        // A lone surrogate (which an unescaped "\uD800" leaves in the text) cannot be read as JSON either.
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            record = null;
            error = ex.Message;
            return false;
        }

        // The reader turns a number too large for a float into infinity, and keeps a null in place
        // of a promoted app; neither is a value the record can use.
        error = record is null ? "the document is null, not a JSON object"
            : !float.IsFinite(record.minversionforceupdate) ? "minversionforceupdate is too large for a number of its kind"
            : record.data?.Contains(null!) == true ? "an entry of data is null, not a promoted app"
            : record.ModsData?.Contains(null!) == true ? "an entry of ModsData is null, not a pack"
            : null;
        if (error is not null)
        {
            record = null;
        }
        return record is not null;
    }

    /// <summary>Every field in declared order, unset ones as null.</summary>
    public static string Serialize(ZvCrossPromoAssetRoot record) =>
        JsonSerializer.Serialize(record, Context.ZvCrossPromoAssetRoot);
}
