using System.Security.Cryptography;

namespace Mirelune.Engine.Net;

/// <summary>
/// The length and SHA-256 a file transfer was promised, checked as the bytes go by: the hash is
/// kept up to date with every write, so the finished file is never read again for it, and a body
/// that runs past the promised length stops at the first byte too many.
/// </summary>
internal sealed class ExpectedBody : IDisposable
{
    private const int KeptPartBuffer = 1024 * 1024;

    private readonly byte[]? sha256;
    private readonly long? size;
    private readonly IncrementalHash? hash;
    private long written;

    public ExpectedBody(FileDownloadOptions options)
    {
        sha256 = options.ExpectedSha256;
        size = options.ExpectedSize;
        hash = sha256 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    /// <summary>Whether anything is checked at all; without a promise the body goes straight to disk.</summary>
    public bool Checks => sha256 is not null || size is not null;

    /// <summary>Why a body the host declares as <paramref name="total"/> bytes in all cannot be the promised one, or null.</summary>
    public string? RefusesDeclared(long total) =>
        size is { } expected && total != expected ? $"the size does not match: expected {expected:N0} bytes, the host declares {total:N0}" : null;

    /// <summary>Whether a file of <paramref name="length"/> bytes can be (the start of) the promised one.</summary>
    public static bool Fits(FileDownloadOptions options, long length, bool whole) =>
        options.ExpectedSize is not { } expected || (whole ? length == expected : length < expected);

    /// <summary>Hashes the part of a cut transfer that is kept, before the rest is appended to it.</summary>
    public void TakeKeptPart(string path)
    {
        if (hash is null)
        {
            written = new FileInfo(path).Length;
            return;
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        var buffer = new byte[KeptPartBuffer];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            written += read;
        }
    }

    /// <summary>Takes the next bytes of the body; throws <see cref="DamagedBodyException"/> when they pass the promised length.</summary>
    public void Take(ReadOnlySpan<byte> bytes)
    {
        written += bytes.Length;
        if (size is { } expected && written > expected)
        {
            throw new DamagedBodyException($"the size does not match: expected {expected:N0} bytes, the host sent more");
        }
        hash?.AppendData(bytes);
    }

    /// <summary>Why the whole body is not the promised one (with the expected and actual SHA-256), or null when it is.</summary>
    public string? Refusal()
    {
        if (size is { } expected && written != expected)
        {
            return $"the size does not match: expected {expected:N0} bytes, {written:N0} arrived";
        }
        if (hash is null || sha256 is null)
        {
            return null;
        }
        var actual = hash.GetHashAndReset();
        return CryptographicOperations.FixedTimeEquals(actual, sha256)
            ? null
            : $"SHA-256 mismatch: expected {Convert.ToHexStringLower(sha256)}, actual {Convert.ToHexStringLower(actual)}";
    }

    public void Dispose() => hash?.Dispose();
}

/// <summary>A body that cannot be the promised one; the transfer ends refusing it.</summary>
internal sealed class DamagedBodyException(string message) : Exception(message);
