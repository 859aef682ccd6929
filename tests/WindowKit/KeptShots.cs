namespace Mirelune.WindowKit;

/// <summary>A window test's temporary folder; set MIRELUNE_KEEP_SHOTS to a folder to keep its screenshots for a look.</summary>
internal static class KeptShots
{
    /// <summary>Copies the folder's shots/ to the kept folder when one is set, each name after the prefix, then deletes the folder.</summary>
    public static void KeepAndDelete(string folder, string prefix = "")
    {
        try
        {
            var shots = Path.Combine(folder, "shots");
            if (Environment.GetEnvironmentVariable("MIRELUNE_KEEP_SHOTS") is { Length: > 0 } keep && Directory.Exists(shots))
            {
                Directory.CreateDirectory(keep);
                foreach (var file in Directory.GetFiles(shots))
                {
                    File.Copy(file, Path.Combine(keep, prefix + Path.GetFileName(file)), overwrite: true);
                }
            }
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
