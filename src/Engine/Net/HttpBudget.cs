using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Net;

/// <summary>
/// What one request may take: at most <see cref="MaxBytes"/> of body (cut off as soon as it
/// passes), all of it within <see cref="Deadline"/> when one is given, and for a file, never the
/// data folder's last free space (see <see cref="Budgets.InputBudgets.FreeSpaceMarginBytes"/>).
/// The idle time-out and the minimum transfer rate hold for every request. An image is decoded
/// within <see cref="Decode"/>'s limits and target.
/// </summary>
public readonly record struct HttpBudget(long MaxBytes, TimeSpan? Deadline = null, bool KeepFreeSpace = false)
{
    public ImageDecodeOptions Decode { get; init; }
}
