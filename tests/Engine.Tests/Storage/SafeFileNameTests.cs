/*
 * Feeds names to SafeFileName.TryMake and checks its three outcomes: a name kept as it is, a name
 * changed and tagged with a hash, or a refusal with its reason. The Made table pairs names with
 * patterns for the result, and AssertTakenEverywhere then holds each result to the rules for
 * length, characters, endings and device names. Only the last test writes files, to show that the
 * names work on a real disk and do not overwrite each other.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Tests.Storage;

/// <summary>
/// Names from outside made into file names that Windows, macOS and Linux all take; the rules are
/// the same on every platform, so this table runs everywhere.
/// </summary>
public sealed partial class SafeFileNameTests
{
    /// <summary>
    /// The tag that a changed name carries before its extension. The patterns fix its form, not its
    /// digits.
    /// </summary>
    private const string Hash = "~[0-9a-f]{8}";

    /// <summary>
    /// A sample of the names that Windows keeps for devices, compared without regard to case.
    /// </summary>
    private static readonly string[] DeviceStems = ["CON", "PRN", "AUX", "NUL", "COM1", "COM9", "LPT1", "LPT\u00B9", "CONIN$"];

    /// <summary>
    /// Each bad character becomes one underscore, so "name. ." ends in three. A device name gets an
    /// underscore in front, even with an extension, and only the last extension stays behind the
    /// hash. For names that are cut, the pattern sets just a least length; the upper limit is
    /// checked in bytes by AssertTakenEverywhere.
    /// </summary>
    public static TheoryData<string, string> Made => new()
    {
        // name, the pattern of its file name
        { "Pixel Pets_video.mp4", @"^Pixel Pets_video\.mp4$" },
        { "castle1.mcworld", @"^castle1\.mcworld$" },
        { "Ünïcode ☃ name.jpg", @"^Ünïcode ☃ name\.jpg$" },
        { "a:b_video.mp4", $@"^a_b_video{Hash}\.mp4$" },
        { "what?<now>|\"*.jpg", $@"^what__now____{Hash}\.jpg$" },
        { "tab\there\u0001.jpg", $@"^tab_here_{Hash}\.jpg$" },
        { "CON", $"^_CON{Hash}$" },
        { "nul.txt", $@"^_nul{Hash}\.txt$" },
        { "Com1.mcpack", $@"^_Com1{Hash}\.mcpack$" },
        { "LPT\u00B9.zip", $@"^_LPT\u00B9{Hash}\.zip$" },
        { "con.tar.gz", $@"^_con\.tar{Hash}\.gz$" },
        { "CON .txt", $@"^_CON {Hash}\.txt$" },
        { "CONSOLE.txt", @"^CONSOLE\.txt$" },
        { "name.", $"^name_{Hash}$" },
        { "name. .", $"^name___{Hash}$" },
        { "trailing ", $"^trailing_{Hash}$" },
        { new string('x', 300) + "_video.mp4", $@"^x{{100,}}{Hash}\.mp4$" },
        { new string('é', 200) + ".jpg", $@"^é{{50,}}{Hash}\.jpg$" },
        // An extension too long to keep apart is cut with the rest.
        { "short." + new string('e', 300), $"^short\\.e+{Hash}$" },
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void A_name_becomes_a_file_name_every_platform_takes(string name, string pattern)
    {
        Assert.True(SafeFileName.TryMake(name, out var safe, out var refusal), refusal);

        Assert.Matches(new Regex(pattern), safe);
        AssertTakenEverywhere(safe);
        // The same name gives the same file on every start.
        Assert.True(SafeFileName.TryMake(name, out var again, out _));
        Assert.Equal(safe, again);
    }

    [Fact]
    public void Half_of_a_surrogate_pair_becomes_a_mark_and_a_whole_pair_stays()
    {
        // Built here: a test runner's own handling of theory data would mend the lone half.
        Assert.True(SafeFileName.TryMake("half " + '\uD800' + " pair.jpg", out var half, out _));
        Assert.True(SafeFileName.TryMake("snow \uD83C\uDF28.jpg", out var whole, out _));

        Assert.Matches(new Regex($@"^half _ pair{Hash}\.jpg$"), half);
        // Nothing had to change, so there is no hash either.
        Assert.Equal("snow \uD83C\uDF28.jpg", whole);
    }

    /// <summary>
    /// A slash or backslash gets the name refused, where other bad characters are replaced. Spaces
    /// around dots do not hide them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData(" .. ")]
    [InlineData("../outside.zip")]
    [InlineData("sub/dir.zip")]
    [InlineData("back\\..\\x.zip")]
    [InlineData("/rooted.jpg")]
    [InlineData("C:\\rooted.jpg")]
    public void A_name_that_would_leave_its_folder_or_is_empty_is_refused_with_the_reason(string? name)
    {
        Assert.False(SafeFileName.TryMake(name, out var safe, out var refusal));
        Assert.Null(safe);
        Assert.False(string.IsNullOrEmpty(refusal));
    }

    [Fact]
    public void Names_that_change_alike_still_get_files_of_their_own_and_each_can_be_written()
    {
        // The first three all turn into a_b and differ only by their hash, while a_b.jpg needs no
        // change. The two long names differ only after 400 letters, past the cut, so the hash has
        // to cover the whole name given.
        string[] names = ["a:b.jpg", "a?b.jpg", "a*b.jpg", "a_b.jpg", "con.jpg", "_con.jpg", new string('y', 400) + "1.mp4", new string('y', 400) + "2.mp4"];
        var made = names.Select(n => SafeFileName.TryMake(n, out var safe, out _) ? safe : throw new InvalidOperationException(n)).ToArray();

        // Case is ignored because many file systems would take names that differ only in case for
        // one file.
        Assert.Equal(names.Length, made.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        var folder = Directory.CreateTempSubdirectory("mirelune-names-").FullName;
        try
        {
            foreach (var name in made)
            {
                File.WriteAllBytes(Path.Combine(folder, name), [1]);
                // The suffixes the stores add beside a file fit too.
                File.WriteAllBytes(Path.Combine(folder, name + ".validators"), [1]);
            }
            // GetFiles promises no order, so both sides are sorted. Two names that the disk took
            // for one would leave a file missing here.
            Assert.Equal(made.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.EndsWith(".validators", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void AssertTakenEverywhere(string safe)
    {
        // The limit counts UTF-8 bytes, not letters: an é takes two.
        Assert.InRange(Encoding.UTF8.GetByteCount(safe), 1, SafeFileName.MaxBytes);
        Assert.DoesNotContain(safe, c => c < ' ' || "<>:\"/\\|?*".Contains(c));
        Assert.False(safe.EndsWith('.') || safe.EndsWith(' '), $"'{safe}' ends in a dot or space");
        // The part before the first dot is what counts, without trailing spaces, so "CON .txt"
        // would still be caught.
        Assert.DoesNotContain(safe.Split('.')[0].TrimEnd(' '), DeviceStems, StringComparer.OrdinalIgnoreCase);
        // Encoding replaces half a surrogate pair with another character, so an equal round trip
        // shows that none is left.
        Assert.Equal(safe, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(safe)));
    }
}
