using System.Security.Cryptography;

namespace Mirelune.Engine.Net;

/// <summary>
/// The first SHA-256 of a process loads the system's crypto library, which takes milliseconds: a
/// file transfer starts that on the pool while its request goes out, rather than once the answer
/// is there and its bytes wait to be hashed.
/// </summary>
internal static class HashLibrary
{
    private static int loading;

    public static void LoadInBackground()
    {
        if (Interlocked.Exchange(ref loading, 1) == 0)
        {
            _ = Task.Run(static () =>
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            });
        }
    }
}
