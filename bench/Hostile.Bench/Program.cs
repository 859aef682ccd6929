/*
 * Builds oversized or lying inputs (a zip, JSON, MP4s, a JPEG, HTTP answers), gives each to the
 * app's own reader through Measured.Run, and prints one table row per case with the outcome as its
 * last cell. Inputs are made before the measured delegate runs, so their cost stays out of the
 * figures. The local functions at the end forge the files by patching header fields. Measured
 * reads and resets memory figures under /proc, so the table needs Linux. The files share one
 * temporary folder, deleted at the end.
 */
using System.Buffers.Binary;
using Mirelune;
using Mirelune.Bench.Hostile;
using Mirelune.DemoServer.Media;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Video;
using Mirelune.Engine.Video.Mp4;
using Mirelune.Hostile;
using Mirelune.Packs;
using Mirelune.Sdk;
using Mirelune.Sdk.Cache;

// The worst inputs of the hostile-input cases, each run once in this process: time, what the
// process allocated, and its peak resident memory above where it stood. bench/README.md keeps
// the figures; `dotnet run -c Release --project bench/Hostile.Bench` repeats them.
var folder = Directory.CreateTempSubdirectory("hostile-bench-").FullName;
try
{
    // `-- --stalls`: only the frame-thread table of a large store and a long list of promoted apps.
    if (args.Contains("--stalls"))
    {
        // Returning from inside the try still runs the finally, so the folder goes in this mode
        // too.
        FrameStalls.Run(folder);
        return;
    }
    // The five columns must match the cells, and their order, in the row Measured.Run prints.
    Console.WriteLine("| case | time | allocated | peak above start | outcome |");
    Console.WriteLine("| --- | --- | --- | --- | --- |");

    var manyEntries = Path.Combine(folder, "many.zip");
    WriteEmptyEntries(manyEntries, 4_000_000);
    // Refusal gives the reason as text, or null when the pack is accepted, which the row shows as
    // "stored".
    Measured.Run($"pack of 4,000,000 empty entries ({new FileInfo(manyEntries).Length / 1_000_000:N0} MB), the app's budgets", () => PackArchive.Refusal(manyEntries, AppBudgets.Default) ?? "stored");
    // 5,000,000 lies above the 4,000,000 entries written, so the entry count no longer ends the
    // check early.
    Measured.Run("the same, with the entry budget raised past it (every entry streamed and checked)", () => PackArchive.Refusal(manyEntries, AppBudgets.Default with { PackEntries = 5_000_000 }) ?? "stored");
    File.Delete(manyEntries);

    var apps = "{\"data\":[" + string.Join(',', Enumerable.Repeat("{}", 600_000)) + "]}";
    Measured.Run("configuration of 600,000 empty promoted apps (1.8 MB)", () => ConfigJson.TryParse(apps, out _, out var error) ? "read" : error);

    var video = MotionJpegMp4Writer.Write(64, 64, 12, [.. Enumerable.Range(0, 12).Select(_ => Picture(64, 64))]);
    var stsz = video.AsSpan().IndexOf("stsz"u8);
    var counted = video.ToArray();
    // Counting from the box type, 4 bytes of version and flags come first, then the common sample
    // size at 8 and the sample count at 12. A nonzero common size means no table of sizes has to
    // follow, so a small file can state 10,000,000 frames of one byte each.
    BinaryPrimitives.WriteUInt32BigEndian(counted.AsSpan(stsz + 8), 1);
    BinaryPrimitives.WriteUInt32BigEndian(counted.AsSpan(stsz + 12), 10_000_000);
    Measured.Run($"MP4 of {counted.Length:N0} bytes stating 10,000,000 frames", () => Refused(() => Mp4Reader.ReadVideoTrack(new MemoryStream(counted))));

    var pictures = Enumerable.Range(0, 12).Select(_ => Picture(64, 64)).ToArray();
    // Only the fourth picture lies about its size; the container and the pictures before it say
    // 64x64, so playback has to get under way before it meets the mismatch.
    pictures[3] = DeclaringSize(pictures[3], 16384, 16384);
    var hugeFrames = Path.Combine(folder, "frames.mp4");
    File.WriteAllBytes(hugeFrames, MotionJpegMp4Writer.Write(64, 64, 12, pictures));
    Measured.Run("MP4 declaring 64x64 with a 16384x16384 picture, played", () => PlayUntilError(hugeFrames));

    var icon = Path.Combine(folder, "icon.jpg");
    File.WriteAllBytes(icon, DeclaringSize(Picture(256, 256), 8192, 8192));
    using (var host = new SteppedHost(folder))
    {
        // The host is made outside the delegate, so its start-up is not counted. A width of 2 is
        // how the placeholder is told from a decoded icon.
        Measured.Run("promotion icon declaring 8192x8192, on the frame thread", () => PromoImages.Load(icon, null, AppBudgets.Default, host.Runtime.MainThread).Width == 2 ? "placeholder kept" : "decoded");
    }

    using var hostile = new HostileServer();
    // The status says a whole body, while the header claims the first half of a 40,000,000-byte
    // one; the row shows the result, the number of requests and whether a file was left.
    hostile.Serve("/pack", HostileAnswer.With(new byte[20_000_000], 200, ("Content-Range", "bytes 0-19999999/40000000")));
    hostile.Serve("/video.mp4", HostileAnswer.Endless());
    using (var host = new SteppedHost(folder))
    {
        Measured.Run("pack answered 200 with another body's Content-Range (20 MB)", () =>
        {
            var request = host.Runtime.Http.GetFile(hostile.Url("/pack"), Path.Combine(folder, "pack.zip"));
            host.RunUntil(() => request.IsDone, 3600, 120);
            return $"{request.Result}, {hostile.Hits("/pack")} request(s), {(File.Exists(Path.Combine(folder, "pack.zip")) ? "stored" : "nothing stored")}";
        });
        List<ZvCrossPromoAsset> entries = [new() { appname = "Endless", appvideoname = "_video", appvideourl = hostile.Url("/video.mp4") }];
        var cache = new PromoMediaCache(host.Runtime.Http, folder, AppBudgets.Default, () => entries);
        var walk = host.Runtime.CreateNode("Cache").AddComponent<Walker>();
        Measured.Run("promotion video that never ends (cut at its 64 MiB budget)", () =>
        {
            var routine = walk.StartRoutine(cache.Walk(PromoMedium.Video));
            host.RunUntil(() => routine.IsDone, 3600, 120);
            // Reads the flag on the same list the cache was given through its delegate, once the
            // walk's routine is done.
            return entries[0].isVideoDownloaded ? "flagged" : "not flagged, nothing stored";
        });
    }
}
finally
{
    // The server and hosts are disposed on leaving the try block, before their folder is deleted
    // here.
    Directory.Delete(folder, recursive: true);
}

static byte[] Picture(int width, int height)
{
    var raster = new Raster(width, height);
    raster.FillRect(0, 0, width, height, new Rgb(90, 120, 150));
    return JpegEncoder.Encode(raster, 90);
}

// Patches a copy of a baseline JPEG, which must hold the frame header marker FF C0. After the
// marker come 2 bytes of length and 1 of precision, so height sits at 5 and width at 7, both
// big-endian 16-bit: 16384 is written as 40 00. The compressed data stays that of the small
// picture.
static byte[] DeclaringSize(byte[] jpeg, int width, int height)
{
    var copy = jpeg.ToArray();
    var at = copy.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
    BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 5), (ushort)height);
    BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at + 7), (ushort)width);
    return copy;
}

// Only InvalidDataException counts as a refusal; another exception escapes and ends the run.
static string Refused(Action read)
{
    try
    {
        read();
        return "read";
    }
    catch (InvalidDataException ex)
    {
        return "refused: " + ex.Message;
    }
}

// Makes its own host, so that cost is part of the measured case. The error handler is attached
// before Play, so an error raised at once is caught too.
static string PlayUntilError(string path)
{
    using var host = new SteppedHost(frameStep: 1f / 12f);
    var player = host.Runtime.CreateNode("Player").AddComponent<VideoPlayer>();
    player.TargetTexture = new RenderTexture(64, 64);
    string? error = null;
    player.ErrorReceived += (_, message) => error = message;
    player.Url = path;
    player.Play();
    host.RunUntil(() => error is not null, 3600, 120);
    return "stopped: " + error;
}

// A zip whose directory lists that many empty entries, every one pointing at the same local header.
static void WriteEmptyEntries(string path, long count)
{
    // The 1 MiB buffer gathers the 47-byte records, so 4,000,000 of them reach the file in about
    // 180 writes instead of one each.
    using var file = new BufferedStream(new FileStream(path, FileMode.Create), 1 << 20);
    var local = new byte[31];
    BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
    BinaryPrimitives.WriteUInt16LittleEndian(local.AsSpan(26), 1);
    local[30] = (byte)'e';
    file.Write(local);
    var record = new byte[47];
    // A directory record is 46 fixed bytes and the one-letter name. Its local header offset, at
    // 42, stays zero, which is where the single local header was written.
    BinaryPrimitives.WriteUInt32LittleEndian(record, 0x02014b50);
    BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(28), 1);
    record[46] = (byte)'e';
    for (long i = 0; i < count; i++)
    {
        file.Write(record);
    }
    // For 4,000,000 entries the directory takes 188,000,000 bytes, and the ZIP64 end record starts
    // 31 bytes later, at 188,000,031.
    var directorySize = count * record.Length;
    var zip64At = local.Length + directorySize;
    var zip64 = new byte[56];
    BinaryPrimitives.WriteUInt32LittleEndian(zip64, 0x06064b50);
    // The record's stated size leaves out its first 12 bytes, the signature and this field: 56 -
    // 12 = 44.
    BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(4), 44);
    BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(24), count);
    BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(32), count);
    BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(40), directorySize);
    BinaryPrimitives.WriteInt64LittleEndian(zip64.AsSpan(48), local.Length);
    file.Write(zip64);
    var locator = new byte[20];
    BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
    BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), zip64At);
    file.Write(locator);
    var end = new byte[22];
    BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
    // All ones in the 16-bit counts and the 32-bit size and offset send a reader to the ZIP64
    // record, since 4,000,000 does not fit in 16 bits.
    BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), 0xFFFF);
    BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), 0xFFFF);
    BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), 0xFFFFFFFF);
    BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), 0xFFFFFFFF);
    file.Write(end);
}

/// <summary>The component the media walk runs on, as it runs on the configuration service in the app.</summary>
internal sealed class Walker : Mirelune.Engine.Component
{
}
