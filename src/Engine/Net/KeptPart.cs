using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Storage;

namespace Mirelune.Engine.Net;

/// <summary>
/// The part of a cut transfer that may be continued: the host's version, and how many bytes of
/// it lie at the start of the part with their SHA-256, recorded in the part's sidecar while it
/// grows. A part is continued only from what its record vouches for, and only after its bytes
/// hash as recorded again: a part damaged on disk, or one with no record, is fetched anew.
/// </summary>
internal sealed class KeptPart : IDisposable
{
    // The record catches up with the part at most this often: a killed transfer keeps most of
    // what it fetched, and the small write of the record costs nothing beside the body.
    private const long RecordEveryBytes = 4 * 1024 * 1024;
    private const int HashBuffer = 1024 * 1024;
    private const string LengthField = "Length: ";
    private const string HashField = "SHA-256: ";
    private static readonly TimeSpan RecordEvery = TimeSpan.FromMilliseconds(250);

    private readonly string partPath;
    private readonly IncrementalHash hash;
    private long recordedLength;
    private long lastRecord;

    private KeptPart(string partPath, FileValidators version, IncrementalHash hash, long length)
    {
        this.partPath = partPath;
        Version = version;
        this.hash = hash;
        Length = length;
        recordedLength = length;
    }

    /// <summary>The host's version the part belongs to.</summary>
    public FileValidators Version { get; }

    /// <summary>The bytes of the part taken so far.</summary>
    public long Length { get; private set; }

    /// <summary>A new, empty part of <paramref name="version"/>.</summary>
    public static KeptPart Start(string partPath, FileValidators version) =>
        new(partPath, version, IncrementalHash.CreateHash(HashAlgorithmName.SHA256), 0);

    /// <summary>
    /// The part at <paramref name="partPath"/> when its record is whole and its first recorded
    /// bytes still hash as recorded, cut back to them; otherwise null, with a log line when a
    /// recorded part no longer matches its record.
    /// </summary>
    public static KeptPart? Trusted(string partPath)
    {
        if (FileValidators.ReadText(partPath) is not { } text || FileValidators.Parse(text) is not { } version
            || Field(text, LengthField) is not { } lengthText || Field(text, HashField) is not { } hashText
            || !long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length <= 0
            || hashText.Length != 64)
        {
            return null;
        }
        var entry = FileEntry.Inspect(partPath);
        if (entry.Kind != FileEntryKind.RegularFile || entry.Length < length)
        {
            var what = entry.Kind == FileEntryKind.RegularFile ? "is shorter than its record says" : $"is {entry.Describe()}, not a regular file";
            Log.Warning($"The kept part '{partPath}' {what}; the file is fetched again from the start.");
            return null;
        }
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            using (var file = new FileStream(partPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, FileOptions.SequentialScan))
            {
                var buffer = new byte[HashBuffer];
                for (long left = length; left > 0;)
                {
                    var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (read == 0)
                    {
                        break;
                    }
                    hash.AppendData(buffer, 0, read);
                    left -= read;
                }
                if (!string.Equals(Convert.ToHexStringLower(hash.GetCurrentHash()), hashText, StringComparison.OrdinalIgnoreCase))
                {
                    Log.Warning($"The kept part '{partPath}' does not match the SHA-256 recorded with it; the file is fetched again from the start.");
                    hash.Dispose();
                    return null;
                }
                // Bytes past the record arrived after it was last written: they are fetched again.
                file.SetLength(length);
            }
            return new KeptPart(partPath, version, hash, length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept part '{partPath}' could not be read ({ex.Message}); the file is fetched again from the start.");
            hash.Dispose();
            return null;
        }
    }

    /// <summary>Takes bytes just written to the part, and records them once enough bytes and time went by.</summary>
    public void Wrote(ReadOnlySpan<byte> bytes)
    {
        hash.AppendData(bytes);
        Length += bytes.Length;
        if (Length - recordedLength >= RecordEveryBytes && Stopwatch.GetElapsedTime(lastRecord) >= RecordEvery)
        {
            Record();
        }
    }

    /// <summary>The SHA-256 of every byte of the part so far, from its first: the whole file's once the last byte is taken.</summary>
    public byte[] CurrentHash() => hash.GetCurrentHash();

    /// <summary>Records what the part holds now; the disk refusing it only costs a full download later.</summary>
    public void Record()
    {
        Version.TryWrite(partPath, $"{LengthField}{Length.ToString(CultureInfo.InvariantCulture)}\n{HashField}{Convert.ToHexStringLower(hash.GetCurrentHash())}\n");
        recordedLength = Length;
        lastRecord = Stopwatch.GetTimestamp();
    }

    private static string? Field(string text, string field) =>
        text.Split('\n').FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal))?[field.Length..];

    public void Dispose() => hash.Dispose();
}
