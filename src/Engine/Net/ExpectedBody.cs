using System.Security.Cryptography;

namespace Mirelune.Engine.Net;

/// <summary>
/// The length and SHA-256 a file transfer was promised, checked as the bytes go by: the hash is
/// kept up to date with every write (a resumed transfer's starts from its kept part's), so the
/// finished file is never read again for it, and a body that runs past the promised length stops
/// at the first byte too many.
/// </summary>
internal sealed class ExpectedBody : IDisposable
{
    private readonly byte[]? sha256;
    private readonly long? size;
    private readonly IncrementalHash? hash;
    private readonly Func<byte[]>? sharedHash;
    private long written;

    /// <param name="sharedHash">
    /// The hash a recorded part keeps of the file from its first byte anyway (over the kept bytes
    /// of a resumed transfer too); when given, the body is not hashed a second time.
    /// </param>
    /// <param name="keptBytes">How many bytes of the file lie on disk already (a resumed transfer's kept part).</param>
    public ExpectedBody(FileDownloadOptions options, Func<byte[]>? sharedHash, long keptBytes)
    {
        sha256 = options.ExpectedSha256;
        size = options.ExpectedSize;
        this.sharedHash = sharedHash;
        written = keptBytes;
        hash = sha256 is null || sharedHash is not null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    /// <summary>Whether anything is checked at all; without a promise the body goes straight to disk.</summary>
    public bool Checks => sha256 is not null || size is not null;

    /// <summary>Why a body the host declares as <paramref name="total"/> bytes in all cannot be the promised one, or null.</summary>
    public string? RefusesDeclared(long total) =>
        size is { } expected && total != expected ? $"the size does not match: expected {expected:N0} bytes, the host declares {total:N0}" : null;

    /// <summary>Whether a file of <paramref name="length"/> bytes can be (the start of) the promised one.</summary>
    public static bool Fits(FileDownloadOptions options, long length, bool whole) =>
        options.ExpectedSize is not { } expected || (whole ? length == expected : length < expected);

    /// <summary>Whether the promised hash is computed here (no recorded part hashes the body anyway); then <see cref="Hash"/> must see every byte.</summary>
    public bool HashesItself => hash is not null;

    /// <summary>Counts the next bytes of the body before they are written; throws <see cref="DamagedBodyException"/> when they pass the promised length.</summary>
    public void Take(ReadOnlySpan<byte> bytes)
    {
        written += bytes.Length;
        if (size is { } expected && written > expected)
        {
            throw new DamagedBodyException($"the size does not match: expected {expected:N0} bytes, the host sent more");
        }
    }

    /// <summary>Hashes the next bytes of the body, in order, once <see cref="Take"/> let them through.</summary>
    public void Hash(ReadOnlySpan<byte> bytes) => hash?.AppendData(bytes);

    /// <summary>Why the whole body is not the promised one (with the expected and actual SHA-256), or null when it is.</summary>
    public string? Refusal()
    {
        if (size is { } expected && written != expected)
        {
            return $"the size does not match: expected {expected:N0} bytes, {written:N0} arrived";
        }
        if (sha256 is null)
        {
            return null;
        }
        var actual = sharedHash?.Invoke() ?? hash!.GetHashAndReset();
        return CryptographicOperations.FixedTimeEquals(actual, sha256)
            ? null
            : $"SHA-256 mismatch: expected {Convert.ToHexStringLower(sha256)}, actual {Convert.ToHexStringLower(actual)}";
    }

    public void Dispose() => hash?.Dispose();
}

/// <summary>A body that cannot be the promised one; the transfer ends refusing it.</summary>
internal sealed class DamagedBodyException(string message) : Exception(message);
