namespace Mirelune.Engine.Net;

/// <summary>A body that passed its size budget, or the free space a file may use; the request fails with this message.</summary>
internal sealed class BudgetExceededException(string message, bool outOfSpace = false) : Exception(message)
{
    /// <summary>The file system, not the server, set the limit: the request fails as a write that could not be made.</summary>
    public bool OutOfSpace { get; } = outOfSpace;
}
