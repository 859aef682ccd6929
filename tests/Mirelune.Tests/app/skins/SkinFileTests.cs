/*
 * Tests `SkinFile`, which turns a file or its bytes into a result holding either a skin or a
 * problem message. Inputs that need a file go into a folder made in the constructor and removed by
 * `Dispose`; xUnit creates a new instance for each test case, so cases do not share files. The
 * inputs are picked so that the message tells which check refused them. `Crc32` serves the header
 * test, which patches a PNG and has to keep its checksum right.
 */
using System.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>Skin files the user brings: what becomes a skin, what is refused with which message, and that a refusal reads nothing it need not.</summary>
public sealed class SkinFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirelune-skinfile-" + Guid.NewGuid().ToString("N"));

    public SkinFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// A null message means the size is accepted. The HD message goes to whole multiples of a skin:
    /// 128x64 is 64x32 doubled. 100x50 has the 2:1 shape but is no such multiple, so it gets the
    /// plain size message.
    /// </summary>
    public static TheoryData<int, int, string?> Sizes => new()
    {
        { 64, 64, null },
        { 64, 32, null },
        { 128, 128, SkinFile.HdMessage },
        { 128, 64, SkinFile.HdMessage },
        { 1024, 1024, SkinFile.HdMessage },
        { 32, 32, "That image is 32x32: a skin is 64x32 or 64x64." },
        { 64, 48, "That image is 64x48: a skin is 64x32 or 64x64." },
        { 100, 50, "That image is 100x50: a skin is 64x32 or 64x64." },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Only_64x32_and_64x64_pngs_become_skins(int width, int height, string? problem)
    {
        var path = Write("skin.png", TestSkins.Filled(width, height, new Color32(10, 200, 30)).EncodeToPng());

        var result = SkinFile.Read(path);

        Assert.Equal(problem, result.Problem);
        if (problem is null)
        {
            Assert.Equal((width, height), (result.Skin!.Width, result.Skin.Height));
            Assert.Equal(new Color32(10, 200, 30), result.Skin.GetPixel(3, 3));
            // The name is the file's name without its extension.
            Assert.Equal("skin", result.Skin.Name);
            // Once on the GPU its pixels may go: the file's bytes make them again.
            Assert.True(result.Skin.DropPixels(result.Skin.Version));
            Assert.Equal(new Color32(10, 200, 30), result.Skin.GetPixel(3, 3));
        }
        else
        {
            Assert.Null(result.Skin);
        }
    }

    [Fact]
    public void Files_that_are_no_png_are_refused_with_the_reason()
    {
        var png = TestSkins.Filled(64, 64, Color32.White).EncodeToPng();
        using var jpegStream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(new byte[64 * 64 * 4], 64, 64, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpegStream, 90);
        var jpeg = jpegStream.ToArray();
        Assert.NotNull(Texture.TryDecode(jpeg, out _)); // an image, but not a PNG
        // `cut.png` keeps the 8-byte signature, the 25-byte header chunk and 7 bytes more, so its
        // size still reads as 64x64 and the refusal has to come from the missing data. `big.png`
        // begins with a valid PNG and is refused for its length alone.
        var cases = new (string Name, byte[] Bytes, string Problem)[]
        {
            ("empty.png", [], SkinFile.NotPngMessage),
            ("text.png", "hello, not an image"u8.ToArray(), SkinFile.NotPngMessage),
            ("photo.jpg", jpeg, SkinFile.NotPngMessage),
            ("cut.png", png[..40], SkinFile.NotPngMessage),
            ("big.png", [.. png, .. new byte[SkinFile.MaxFileBytes]], SkinFile.TooLargeMessage),
        };
        foreach (var (name, bytes, problem) in cases)
        {
            var result = SkinFile.Read(Write(name, bytes));
            Assert.True(result.Skin is null && result.Problem == problem, $"{name}: {result.Problem} ({result.Detail})");
        }
        Assert.Equal(SkinFile.UnreadableMessage, SkinFile.Read(Path.Combine(folder, "missing.png")).Problem);
        Assert.Equal(SkinFile.UnreadableMessage, SkinFile.Read(folder).Problem);
    }

    [Fact]
    public void A_header_that_declares_a_huge_image_is_refused_before_any_pixel_is_decoded()
    {
        var png = TestSkins.Filled(64, 64, Color32.White).EncodeToPng();
        // 5000x5000 in the header (with its checksum mended); the pixel data stays that of 64x64.
        png[16] = 0; png[17] = 0; png[18] = 0x13; png[19] = 0x88;
        // 0x1388 is 5000. The width takes bytes 16 to 19 and the height 20 to 23, high byte first.
        png[20] = 0; png[21] = 0; png[22] = 0x13; png[23] = 0x88;
        // A PNG checksum covers the chunk's type and data, here 4 + 13 = 17 bytes from offset 12,
        // and is stored right after them at 29. Left stale, it could get the file refused as
        // damaged instead of for its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29, 4), Crc32(png.AsSpan(12, 17)));

        var result = SkinFile.FromBytes(png, "huge");

        Assert.Equal("That image is 5000x5000: a skin is 64x32 or 64x64.", result.Problem);
    }

    [Fact]
    public void A_named_pipe_is_refused_without_blocking_on_a_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // named pipes in the file system are a Unix thing
        }
        var pipe = Path.Combine(folder, "pipe.png");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            // The pipe must exist before `Read` is called, or the result would be that of a
            // missing file.
            mkfifo.WaitForExit();
        }
        var link = Path.Combine(folder, "link.png");
        File.CreateSymbolicLink(link, pipe);

        // Opening a pipe for reading normally waits for a writer, and there is none here, so a
        // plain open would hang the test. The second call shows that the check looks through a
        // link to its target.
        Assert.Equal(SkinFile.NotPngMessage, SkinFile.Read(pipe).Problem);
        Assert.Equal(SkinFile.NotPngMessage, SkinFile.Read(link).Problem);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Low bit first: 2 just shifts to 1, while 3 has its low bit set and becomes 1 ^
                // 0xEDB88320 = 0xEDB88321.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
