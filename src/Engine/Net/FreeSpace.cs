namespace Mirelune.Engine.Net;

/// <summary>
/// The free space of the file system a download writes to, less the margin it must leave: the
/// budget's margin, or a twentieth of a disk too small for that.
/// </summary>
internal sealed class FreeSpace
{
    private readonly DriveInfo drive;
    private readonly long margin;

    private FreeSpace(DriveInfo drive, long margin)
    {
        this.drive = drive;
        this.margin = margin;
    }

    /// <summary>The file system of <paramref name="path"/>'s folder, or null when it cannot be asked (then only the size budget holds).</summary>
    public static FreeSpace? For(string path, long margin)
    {
        try
        {
            var drive = new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new FreeSpace(drive, Math.Min(margin, drive.TotalSize / 20));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Why <paramref name="more"/> bytes more cannot be written, or null when they can.</summary>
    public string? Refuses(long more)
    {
        long available;
        try
        {
            available = drive.AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return available - more < margin
            ? $"No space left on device for it: {available:N0} bytes free, {more:N0} more would leave less than the {margin:N0} kept free"
            : null;
    }
}
