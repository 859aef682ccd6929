/*
 * Checks that the icon file kept in the repository matches, byte for byte, what AppIconFile.Build
 * makes, and that the built file's entries decode to pictures of their stated sizes. The first
 * test can write the kept file before comparing; the second reads the header and directory of the
 * built bytes by hand and touches no file.
 */
using System.Buffers.Binary;
using Mirelune.Engine.Graphics;
using Mirelune.Scene;

namespace Mirelune.Tests.Scene;

/// <summary>The program file's icon: the logo the window shows, at every size, in a file Windows reads.</summary>
public sealed class AppIconFileTests
{
    /// <summary>Rewrites the kept icon file instead of failing, after the logo was changed on purpose.</summary>
    private const string RewriteVariable = "MIRELUNE_WRITE_ICON";

    [Fact]
    public void The_kept_icon_file_is_the_logo_at_every_size()
    {
        var kept = Path.Combine(RepositoryRoot(), "src", "Mirelune", AppIconFile.FileName);
        var built = AppIconFile.Build();
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            File.WriteAllBytes(kept, built);
        }

        // The existence check comes first, so a missing file fails with this message and not with
        // a read exception.
        Assert.True(File.Exists(kept) && File.ReadAllBytes(kept).AsSpan().SequenceEqual(built),
            $"{kept} is not the logo the window shows: run this test with {RewriteVariable}=1 to write it again.");
    }

    [Fact]
    public void Each_entry_of_the_icon_file_is_a_square_picture_of_its_stated_size()
    {
        var file = AppIconFile.Build();

        // An icon file opens with three 16-bit numbers: a reserved 0, type 1 for icons, and the
        // entry count.
        Assert.Equal(((ushort)0, (ushort)1, (ushort)AppIconFile.Sizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(file), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4))));
        for (var i = 0; i < AppIconFile.Sizes.Length; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so entry 2 starts at 6 + 32 = 38.
            var entry = file.AsSpan(6 + (16 * i), 16);
            // One byte cannot hold 256, so the format writes it as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            // The offset counts from the start of the file, not from the entry.
            var picture = Texture.TryDecode(file.AsSpan(offset, length), out var error);

            Assert.True(picture is not null, error);
            Assert.Equal((AppIconFile.Sizes[i], AppIconFile.Sizes[i], AppIconFile.Sizes[i]), (size, picture.Width, picture.Height));
            // The middle of the logo is the grass block, not the transparent corner.
            Assert.Equal(255, picture.GetPixel(size / 2, size / 2).A);
            Assert.Equal(0, picture.GetPixel(0, 0).A);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; above the
        // drive's root Parent is null, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirelune.sln")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
