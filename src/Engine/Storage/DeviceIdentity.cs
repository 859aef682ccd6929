using System.Text;
using Mirelune.Engine.Diagnostics;
using Mirelune.Files;

namespace Mirelune.Engine.Storage;

/// <summary>A device identifier that stays the same for one installation (one preference folder).</summary>
public static class DeviceIdentity
{
    // 32 hex digits, with room for a line end an editor may have added.
    private const int MaxStoredBytes = 64;

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, "device-id");
        try
        {
            if (FolderFiles.TryReadAll(path, MaxStoredBytes, out var bytes, out var problem))
            {
                var stored = Encoding.UTF8.GetString(bytes).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                {
                    return stored;
                }
            }
            else if (problem is not null)
            {
                // A FIFO, a link or a huge file is never read; it is kept aside and a fresh id takes its place.
                var aside = FolderFiles.SetAside(path, "damaged");
                Log.Warning($"The device identifier in '{path}' could not be read ({problem}); kept as '{aside}', a new one is made.");
            }
            var fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(fresh));
            return fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device identifier could not be stored in '{folder}': {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
