using Mirelune.Engine.Routines;

namespace Mirelune.Platform;

/// <summary>A review step that completes by itself some time later; routines wait for it.</summary>
public class ReviewOperation : IRoutineWait
{
    public bool IsDone { get; private set; }

    /// <summary>Meaningful once <see cref="IsDone"/>.</summary>
    public ReviewErrorCode Error { get; private set; }

    internal void Complete(ReviewErrorCode error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        IsDone = true;
    }
}
