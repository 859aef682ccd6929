using Mirelune.Engine.Diagnostics;

namespace Mirelune.Engine.Storage;

/// <summary>A device identifier that stays the same for one installation (one preference folder).</summary>
public static class DeviceIdentity
{
    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, "device-id");
        var temp = path + ".tmp";
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                {
                    return stored;
                }
            }
            var fresh = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, fresh);
            File.Move(temp, path, overwrite: true);
            return fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device identifier could not be stored in '{folder}': {ex.Message}");
            TryDelete(temp);
            return Guid.NewGuid().ToString("N");
        }
    }

    // A full disk leaves an empty or partial temporary file behind the failed write.
    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder refuses that too (read-only); the next start overwrites it anyway.
        }
    }
}
