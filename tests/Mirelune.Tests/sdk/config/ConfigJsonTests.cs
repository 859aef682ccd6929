/*
 * Pins down how ConfigJson reads a configuration document into the record and writes it back. The
 * tables give documents with the value expected at a path, or documents that must be refused.
 * Parsed values are checked through the serialized record, where the helper At follows the path,
 * so those tests cover reading and writing together. The remaining tests fix the order of the
 * written keys and check that the real documents survive a round trip.
 */
using System.Text.Json.Nodes;
using Mirelune.DemoServer.Content;
using Mirelune.Sdk;

namespace Mirelune.Tests.Sdk.Config;

public sealed class ConfigJsonTests
{
    /// <summary>The root keys in the order the record declares them.</summary>
    private static readonly string[] RootKeys =
    [
        "minversionforceupdate", "display_Admob_ads", "display_direct_review", "display_Qureka_ads", "display_banner_ads",
        "display_interstitial_ads", "display_interstitial_adCounter", "display_reward_ads", "display_crosspromovideoBox_ads",
        "display_crosspromonativebanner_ads", "display_crosspromobannercollection_ads", "display_forceupdate", "admob_appId",
        "AppName", "PrivacyPolicy", "AndroidAppKey", "iOSAppKey", "QurekaURL", "Creator", "app_logourl", "app_SS1", "app_SS2",
        "app_SS3", "app_SS4", "app_SS5", "maxSkin", "SkinName", "color1", "color2", "AndroidBundleId", "iOSAppBundleId",
        "AdmobBannerAdsID", "AdmobIntrestitialAdsID", "AdmobRewardAdsID", "AdmobAppOpenAdsID", "ModsData", "ImageData", "data",
    ];

    /// <summary>
    /// The keys of one element of "data", in the order they must be written. The comparison is by
    /// sequence, so a field added to the entry or moved within it has to be changed here at the
    /// same place.
    /// </summary>
    private static readonly string[] EntryKeys =
    [
        "id", "cat_id", "appname", "appstoreid", "appiconname", "appiconurl", "appbannername", "appbannerurl", "appdownloads",
        "appbannervideourl", "appvideoname", "appvideourl", "appvideotype", "appdescription", "appstoreindex", "device_type",
        "created_at", "is_active", "cat_name", "isVideoDownloaded", "isBannerDownloaded", "isIconDownloaded",
    ];

    /// <summary>A document, a path into the parsed record (as written back), and the JSON found there.</summary>
    public static TheoryData<string, string, string> Fields => new()
    {
        // Constructor values of an empty document.
        { "{}", "minversionforceupdate", "0" },
        { "{}", "display_Admob_ads", "1" },
        { "{}", "display_Qureka_ads", "1" },
        { "{}", "display_banner_ads", "1" },
        { "{}", "display_interstitial_ads", "1" },
        { "{}", "display_interstitial_adCounter", "1" },
        { "{}", "display_reward_ads", "1" },
        { "{}", "display_crosspromovideoBox_ads", "1" },
        { "{}", "display_crosspromonativebanner_ads", "1" },
        { "{}", "display_crosspromobannercollection_ads", "1" },
        { "{}", "display_direct_review", "0" },
        { "{}", "display_forceupdate", "0" },
        { "{}", "AdmobBannerAdsID", "[]" },
        { "{}", "AdmobIntrestitialAdsID", "[]" },
        { "{}", "AdmobRewardAdsID", "[]" },
        { "{}", "AdmobAppOpenAdsID", "[]" },
        { "{}", "ModsData", "[]" },
        { "{}", "ImageData", "[]" },
        { "{}", "data", "null" },
        { "{}", "AppName", "null" },
        // Keys: exact, then differing only in letter case; anything else is skipped with its value.
        { """{"AppName":"Lantern"}""", "AppName", "\"Lantern\"" },
        { """{"appName":"Lantern"}""", "AppName", "\"Lantern\"" },
        { """{"APPNAME":"Lantern"}""", "AppName", "\"Lantern\"" },
        { """{"App_Name":"Lantern"}""", "AppName", "null" },
        { """{"AppName ":"Lantern"}""", "AppName", "null" },
        { """{"extra":{"deep":[1,{"AppName":"inner"}]},"AppName":"outer"}""", "AppName", "\"outer\"" },
        { """{"data":[{"AppName":"Foo"}]}""", "data[0].appname", "\"Foo\"" },
        // Values.
        { """{"minversionforceupdate":1.5}""", "minversionforceupdate", "1.5" },
        { """{"display_Admob_ads":0}""", "display_Admob_ads", "0" },
        { """{"display_Admob_ads":"0"}""", "display_Admob_ads", "0" },
        { """{"AdmobIntrestitialAdsID":["b","a","c"]}""", "AdmobIntrestitialAdsID", """["b","a","c"]""" },
        { """{"AppName":null}""", "AppName", "null" },
        { """{"AdmobRewardAdsID":null}""", "AdmobRewardAdsID", "null" },
        { """{"ModsData":null}""", "ModsData", "null" },
        { """{"data":null}""", "data", "null" },
        { """{"data":[]}""", "data", "[]" },
        // Entries start from their own defaults; a document may set the downloaded flags.
        { """{"data":[{"isVideoDownloaded":true}]}""", "data[0].isVideoDownloaded", "true" },
        { """{"data":[{"isVideoDownloaded":true}]}""", "data[0].isBannerDownloaded", "false" },
        { """{"data":[{"isVideoDownloaded":true}]}""", "data[0].appname", "null" },
        { """{"data":[{"appname":"A"},{"appname":"B"}]}""", "data[1].appname", "\"B\"" },
        { """{"ModsData":[{"ItemData":{"ItemId":"7"}}]}""", "ModsData[0].FileMode", "1" },
        { """{"ModsData":[{"ItemData":{"ItemId":"7"}}]}""", "ModsData[0].isDownloaded", "false" },
        { """{"ModsData":[{"ItemData":{"ItemId":"7"}}]}""", "ModsData[0].ItemData.ItemId", "\"7\"" },
        { """{"ModsData":[{"ItemData":{"ItemId":"7"}}]}""", "ModsData[0].ItemData.isAvailable", "false" },
        { """{"ModsData":[{"FileMode":2}]}""", "ModsData[0].FileMode", "2" },
        { """{"ModsData":[{}]}""", "ModsData[0].ItemData", "null" },
        { """{"ModsData":[{"ItemData":{"ItemSha256":"ab","ItemSize":12}}]}""", "ModsData[0].ItemData.ItemSize", "12" },
        { """{"ModsData":[{"ItemData":{"ItemId":"7"}}]}""", "ModsData[0].ItemData.ItemSize", "null" },
        // A key of a pack this app does not know is kept and written back as it came.
        { """{"ModsData":[{"ItemData":{"ItemMirror":{"url":"m","n":[1,2]}}}]}""", "ModsData[0].ItemData.ItemMirror", """{"url":"m","n":[1,2]}""" },
    };

    /// <summary>
    /// One row is one check. For {"ModsData":[{"FileMode":2}]} with the path ModsData[0].FileMode,
    /// the document is parsed, written back, and the node found at the path must read 2. Paths use
    /// the written names, so a document with "APPNAME" is still looked up under AppName.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void A_parsed_document_fills_each_field_by_the_rules(string document, string path, string expected)
    {
        // The parser's own reason is passed as the assertion message, so a failing row says why
        // the document was refused.
        Assert.True(ConfigJson.TryParse(document, out var record, out var error), error);

        // A JSON null and a missing key both come out of At as a null reference, and both are
        // compared as the text "null".
        Assert.Equal(expected, At(JsonNode.Parse(ConfigJson.Serialize(record)), path)?.ToJsonString() ?? "null");
    }

    /// <summary>
    /// The rows fall into groups: nothing or no object at the root, text that is cut short,
    /// followed by more or has a trailing comma, and values that do not fit their field. Null is
    /// refused for numbers and flags, although Fields shows it accepted for strings and lists. The
    /// quoted "often" fails where the quoted "0" is read as a number, and 1.5 fails for
    /// display_Admob_ads but is fine for minversionforceupdate.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("""{"AppName":""")]
    [InlineData("""{"AppName":"x"} {}""")]
    [InlineData("""{"AppName":"x",}""")]
    [InlineData("""{"display_Admob_ads":null}""")]
    [InlineData("""{"minversionforceupdate":null}""")]
    [InlineData("""{"display_Admob_ads":"often"}""")]
    [InlineData("""{"display_Admob_ads":1.5}""")]
    [InlineData("""{"data":[{"isVideoDownloaded":null}]}""")]
    [InlineData("""{"data":[{"isVideoDownloaded":"yes"}]}""")]
    [InlineData("""{"data":{"appname":"not a list"}}""")]
    public void A_document_that_is_no_object_or_does_not_fit_the_record_fails_with_a_reason(string document)
    {
        // A refusal has to leave the record null and carry a readable reason, because callers log
        // or show the error rather than catch an exception.
        Assert.False(ConfigJson.TryParse(document, out var record, out var error));
        Assert.Null(record);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Writing_the_empty_document_back_gives_every_key_in_order_on_one_line()
    {
        Assert.True(ConfigJson.TryParse("{}", out var record, out _));

        var json = ConfigJson.Serialize(record);
        var root = JsonNode.Parse(json)!.AsObject();

        Assert.DoesNotContain('\n', json);
        // Checks the presence of the keys as well as their order. The null check after it depends
        // on this, since a JsonObject gives null for a missing key just as for a key set to null.
        Assert.Equal(RootKeys, root.Select(p => p.Key));
        // Every text key, from admob_appId to iOSAppBundleId, and the entry list are unset.
        Assert.All(RootKeys[12..31].Append("data"), k => Assert.Null(root[k]));
    }

    [Fact]
    public void Entries_and_packs_are_written_with_every_field_in_order_including_the_downloaded_flags()
    {
        // ItemData is given as an empty object on purpose: left out, it would be written as null
        // and there would be no item keys to compare.
        Assert.True(ConfigJson.TryParse("""{"data":[{"appname":"A"}],"ModsData":[{"ItemData":{}}]}""", out var record, out _));
        // Set on the record after parsing, so the true found in the output can come only from the
        // record and not from the document.
        record.data![0].isIconDownloaded = true;

        var root = JsonNode.Parse(ConfigJson.Serialize(record))!;

        Assert.Equal(EntryKeys, root["data"]![0]!.AsObject().Select(p => p.Key));
        Assert.True(root["data"]![0]!["isIconDownloaded"]!.GetValue<bool>());
        // The document names only ItemData, yet the two other fields of the pack are written as
        // well, with their defaults.
        Assert.Equal(["ItemData", "isDownloaded", "FileMode"], root["ModsData"]![0]!.AsObject().Select(p => p.Key));
        Assert.Equal(
            ["ItemId", "ItemName", "ItemImageURL", "ItemCreditsDetails", "ItemFilesURL", "ItemExtention", "isAvailable", "ItemSha256", "ItemSize"],
            root["ModsData"]![0]!["ItemData"]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void The_served_and_built_in_documents_read_and_write_back_without_loss()
    {
        // The served document has to be unescaped before it can be parsed, as in the real fetch;
        // the built-in one is parsed as it stands.
        Assert.True(ConfigUnescape.TryUnescape(ConfigDocument.Build(new Uri("http://127.0.0.1:5000/")), out var served, out _));
        foreach (var document in new[] { served, BuiltInConfig.Document })
        {
            Assert.True(ConfigJson.TryParse(document, out var first, out var error), error);
            var written = ConfigJson.Serialize(first);
            Assert.True(ConfigJson.TryParse(written, out var second, out _));
            // Compares the first writing with the second, not with the source text, because the
            // source may leave out keys that the writer fills in with defaults.
            Assert.Equal(written, ConfigJson.Serialize(second));
        }
    }

    /// <summary>
    /// Follows a path such as ModsData[0].ItemData.ItemId through the tree: split at the dots, the
    /// first part takes the key ModsData and then element 0, and the next two parts are plain keys.
    /// Once a step yields null, the rest stay null instead of throwing.
    /// </summary>
    private static JsonNode? At(JsonNode? node, string path)
    {
        foreach (var part in path.Split('.'))
        {
            var bracket = part.IndexOf('[');
            // For "ModsData[0]" the bracket is at 8, so [..8] is the key and [9..^1] is "0". A
            // part can hold one index only, and an index past the end of the array throws.
            node = bracket < 0 ? node?[part] : node?[part[..bracket]]?[int.Parse(part[(bracket + 1)..^1])];
        }
        return node;
    }
}
