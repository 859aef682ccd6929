/*
 * Downloads the demo catalogue's packs and opens them as zip archives to check their manifests,
 * world files, sizes and links between packs. Most tests go through DownloadZipAsync, which holds
 * the archive in memory, and then Manifest, which finds the JSON entry, checks its format version
 * and returns its root. The remaining tests look at the raw response instead: repeatable bytes,
 * refused names and the announced length.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text.Json;

namespace Mirelune.DemoServer.Tests;

/// <summary>The catalogue's pack files: zip archives of the kinds the game opens, each with its manifest.</summary>
public sealed class PackContentTests
{
    /// <summary>
    /// The module type separates the two kinds: both worlds declare world_template, the texture
    /// pack declares resources. The uuid has to parse but its value is not pinned here.
    /// </summary>
    [Theory]
    [InlineData("skyblock-islands.mcworld", "Skyblock Islands", "world_template")]
    [InlineData("castle-keep.mcworld", "Castle Keep", "world_template")]
    [InlineData("glow-ores.mcpack", "Glow Ores", "resources")]
    public async Task Each_pack_is_an_archive_with_a_format_2_manifest_naming_it(string file, string name, string module)
    {
        await using var server = await TestServer.StartAsync();

        using var archive = await DownloadZipAsync(server, "packs/" + file);

        var header = Manifest(archive, "manifest.json");
        Assert.Equal(name, header.GetProperty("header").GetProperty("name").GetString());
        Assert.True(Guid.TryParse(header.GetProperty("header").GetProperty("uuid").GetString(), out _));
        Assert.Equal(module, header.GetProperty("modules")[0].GetProperty("type").GetString());
    }

    [Fact]
    public async Task A_world_carries_its_name_and_a_level_dat_whose_header_gives_the_payload_length()
    {
        await using var server = await TestServer.StartAsync();

        using var archive = await DownloadZipAsync(server, "packs/castle-keep.mcworld");

        Assert.Equal("Castle Keep", new StreamReader(archive.GetEntry("levelname.txt")!.Open()).ReadToEnd());
        // The entry is copied out first because a zip entry's stream is read forward, while the
        // checks below need its total length and access by offset.
        using var level = new MemoryStream();
        archive.GetEntry("level.dat")!.Open().CopyTo(level);
        var bytes = level.ToArray();
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        // The file opens with two little-endian 32-bit integers, 8 bytes together. The second
        // counts what follows them, so a 108-byte file must hold 100 there.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(10, bytes[8]); // the root compound tag
    }

    [Fact]
    public async Task The_add_on_holds_a_behaviour_pack_that_depends_on_its_resource_pack()
    {
        await using var server = await TestServer.StartAsync();

        using var archive = await DownloadZipAsync(server, "packs/furniture-plus.mcaddon");

        var resources = Manifest(archive, "FurniturePlus_RP/manifest.json");
        var behaviour = Manifest(archive, "FurniturePlus_BP/manifest.json");
        Assert.Equal("data", behaviour.GetProperty("modules")[0].GetProperty("type").GetString());
        // The behaviour pack finds its resource pack by uuid, so the first dependency must repeat
        // the uuid in the other manifest's header. Changing one without the other breaks the pair.
        Assert.Equal(
            resources.GetProperty("header").GetProperty("uuid").GetString(),
            behaviour.GetProperty("dependencies")[0].GetProperty("uuid").GetString());
    }

    [Fact]
    public async Task A_generated_pack_has_about_the_size_asked_for_and_the_same_bytes_each_time()
    {
        await using var server = await TestServer.StartAsync();

        var first = await server.Client.GetByteArrayAsync("packs/generated/6.mcpack");
        var second = await server.Client.GetByteArrayAsync("packs/generated/6.mcpack");

        // The number in the path is a size in MiB: 6 must give between 5.5 and 6.5 MiB, since zip
        // overhead keeps it from being exact.
        Assert.InRange(first.Length, 5.5 * 1024 * 1024, 6.5 * 1024 * 1024);
        // Two separate requests must agree byte for byte, so nothing in the archive, entry
        // timestamps included, may vary between them.
        Assert.Equal(first, second);
        using var archive = new ZipArchive(new MemoryStream(first));
        Assert.Contains(archive.Entries, e => e.FullName.StartsWith("textures/blocks/", StringComparison.Ordinal));
        Assert.NotNull(archive.GetEntry("manifest.json"));
    }

    /// <summary>
    /// A size outside the accepted range is treated as a file that does not exist, hence 404 here
    /// where the bytes endpoint answers 400.
    /// </summary>
    [Theory]
    [InlineData("packs/unknown.mcworld")]
    [InlineData("packs/generated/0.mcpack")]
    [InlineData("packs/generated/9999.mcpack")]
    public async Task Other_names_answer_404(string path)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_catalogues_large_pack_announces_its_whole_length_before_it_is_paced_out()
    {
        await using var server = await TestServer.StartAsync();

        // Returning at the headers keeps the test from downloading the paced body; disposing the
        // response abandons the rest.
        using var response = await server.Client.GetAsync("packs/hd-landscapes.mcpack", HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Content.Headers.ContentLength > 40L * 1024 * 1024);
    }

    /// <summary>
    /// The whole download is buffered because reading a zip starts from the directory at its end.
    /// The archive owns the memory stream, so the caller's dispose of the archive closes both.
    /// </summary>
    private static async Task<ZipArchive> DownloadZipAsync(TestServer server, string path) =>
        new(new MemoryStream(await server.Client.GetByteArrayAsync(path)));

    private static JsonElement Manifest(ZipArchive archive, string path)
    {
        using var stream = archive.GetEntry(path)!.Open();
        // Clone copies the element out of its JsonDocument, so the result stays usable without the
        // document being kept.
        var manifest = JsonDocument.Parse(stream).RootElement.Clone();
        // Asserted here so that each manifest read through this helper is checked for format 2. A
        // missing entry or property fails the calling test by exception.
        Assert.Equal(2, manifest.GetProperty("format_version").GetInt32());
        return manifest;
    }
}
