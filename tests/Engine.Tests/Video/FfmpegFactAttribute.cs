using Mirelune.Engine.Video;

namespace Mirelune.Engine.Tests.Video;

/// <summary>A test that needs the ffmpeg program; it is skipped, saying so, when PATH has none.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (FfmpegProgram.Find() is null)
        {
            Skip = "ffmpeg is not on PATH: this test checks the player against ffmpeg; install it (apt-get install ffmpeg) to run it.";
        }
    }
}

/// <summary>A test of what happens without ffmpeg; it is skipped, saying so, when PATH has one.</summary>
public sealed class WithoutFfmpegFactAttribute : FactAttribute
{
    public WithoutFfmpegFactAttribute()
    {
        if (FfmpegProgram.Find() is not null)
        {
            Skip = "ffmpeg is on PATH: this test checks the player on a machine without it.";
        }
    }
}
