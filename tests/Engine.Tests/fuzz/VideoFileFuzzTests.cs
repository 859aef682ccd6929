using System.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Engine.Tests.Video;
using Mirelune.Engine.Video;
using Mirelune.Engine.Video.Mp4;
using Mirelune.Fuzzing;

namespace Mirelune.Engine.Tests.Fuzz;

/// <summary>
/// Damaged and cut-short MP4 files, made from the demo server's own Motion JPEG writer, played
/// by the real player on a stepped host: the player either reports an error or plays, the frame
/// loop never sees an exception, and nothing is written beside the data folder.
/// </summary>
public sealed class VideoFileFuzzTests
{
    private const int Frames = 12;
    private const int Rate = 12;

    // Small clips decode in microseconds, so the cases cost the player's own work and little else.
    private static readonly byte[] Clip = TestVideos.Mp4(Frames, Rate);

    /// <summary>Where mdat starts: the index before it is where damage finds the most code to trip.</summary>
    private static readonly int IndexLength = (int)Mp4Reader.ReadVideoTrack(new MemoryStream(Clip)).SampleOffset(0);

    [Fact]
    public void A_damaged_or_cut_video_ends_in_an_error_or_plays_and_never_throws_into_the_frame_loop()
    {
        FuzzCases.Run("mp4-player", ciCases: 300, mutator =>
        {
            var file = Damage(mutator);
            CheckReaderContract(file);
            Play(file, looping: mutator.Random.Next(2) == 0, targetSize: mutator.Pick([(TestVideos.Width, TestVideos.Height), (7, 5), (1, 1)]));
        });
    }

    [Fact]
    public void A_video_cut_at_any_byte_ends_in_an_error_or_plays()
    {
        var random = new Random(61);
        foreach (var length in new[] { 0, 1, 7, 8, 15, 16, IndexLength - 1, IndexLength, IndexLength + 9, Clip.Length - 1 }.Concat(Enumerable.Range(0, 20).Select(_ => random.Next(Clip.Length))))
        {
            var file = Clip[..length];
            CheckReaderContract(file);
            Play(file, looping: false, targetSize: (TestVideos.Width, TestVideos.Height));
        }
    }

    private static byte[] Damage(Mutator mutator)
    {
        if (mutator.Random.Next(4) == 0)
        {
            return Clip[..mutator.Random.Next(Clip.Length)];
        }
        if (mutator.Random.Next(3) == 0)
        {
            return mutator.Bytes(Clip);
        }
        // Most edits go to ftyp and moov, and the pictures stay as they were.
        return [.. mutator.Bytes(Clip.AsSpan(0, IndexLength)), .. Clip.AsSpan(IndexLength)];
    }

    /// <summary>The reader says of itself that anything malformed is an <see cref="InvalidDataException"/>.</summary>
    private static void CheckReaderContract(byte[] file)
    {
        try
        {
            Mp4Reader.ReadVideoTrack(new MemoryStream(file));
        }
        catch (InvalidDataException)
        {
        }
    }

    private static void Play(byte[] file, bool looping, (int Width, int Height) targetSize)
    {
        using var sandbox = new SandboxFolder();
        using var watch = new FrameLoopWatch();
        using (var host = new SteppedHost(sandbox.DataFolder))
        {
            var player = host.Runtime.CreateNode("Player").AddComponent<VideoPlayer>();
            player.TargetTexture = new RenderTexture(targetSize.Width, targetSize.Height);
            player.IsLooping = looping;
            var prepared = 0;
            var errors = new List<string>();
            player.PrepareCompleted += _ => prepared++;
            player.ErrorReceived += (_, message) => errors.Add(message);
            host.Step();

            var path = Path.Combine(sandbox.DataFolder, "promo_video.mp4");
            File.WriteAllBytes(path, file);
            player.Url = path;
            player.Play();

            // Past the clip's length, so a looping one starts over at least once.
            var wall = Stopwatch.StartNew();
            var playedFrames = 0;
            while (errors.Count == 0 && (prepared == 0 || (player.IsPlaying && playedFrames < 90)))
            {
                Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), "the player neither prepared nor failed");
                if (prepared == 0)
                {
                    host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
                }
                else
                {
                    while (player.IsPlaying && !player.NextFrameReady && wall.Elapsed < TimeSpan.FromSeconds(20))
                    {
                        Thread.Yield();
                    }
                    playedFrames++;
                }
                host.Step();
            }

            if (errors.Count > 0)
            {
                Assert.False(player.IsPrepared || player.IsPlaying, "the player reported an error but kept its file");
            }
        }
        watch.AssertNothingEscaped();
        sandbox.AssertNothingWrittenOutsideData();
    }
}
