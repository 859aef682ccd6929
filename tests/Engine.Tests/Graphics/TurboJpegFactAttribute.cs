using Mirelune.Engine.Graphics;

namespace Mirelune.Engine.Tests.Graphics;

/// <summary>A test of the system's TurboJPEG library; it is skipped, saying so, when the library is not installed.</summary>
public sealed class TurboJpegFactAttribute : FactAttribute
{
    public TurboJpegFactAttribute()
    {
        if (!TurboJpegLibrary.IsAvailable)
        {
            Skip = $"{TurboJpegLibrary.FileName} is not installed: this test checks the system's JPEG decoder; install it (apt-get install libturbojpeg0) to run it.";
        }
    }
}
