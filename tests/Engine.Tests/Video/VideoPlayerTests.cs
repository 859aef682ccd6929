/*
 * Checks VideoPlayer from preparing to the end of playback: events, timing, looping, scaling,
 * refused files and codings that need ffmpeg. Each test that uses the player makes a PlayerRig,
 * writes a clip into its folder, prepares it and steps frames by hand, then compares the player's
 * state with the events the rig counted. The test clips have a grey level for each frame, so the
 * picture in the target can be checked as well as the frame number. Helpers at the end of the
 * class and between the tests make the broken clips.
 */
using System.Text;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Video.Mp4;

namespace Mirelune.Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// At 12 pictures a second, 24 frames last exactly two seconds; the step counts in the tests
    /// below rest on this.
    /// </summary>
    private const int Frames = 24;
    private const int Rate = 12;

    [Fact]
    public void Preparing_reads_the_file_in_the_background_and_reports_on_the_main_thread_once()
    {
        using var rig = new PlayerRig();
        var path = TestVideos.Write(rig.Folder, "clip.mp4", TestVideos.Mp4(Frames, Rate));
        // The test steps the host itself, so its own thread is the main thread the event must
        // arrive on.
        var mainThread = Environment.CurrentManagedThreadId;
        var reportedOn = -1;
        rig.Player.PrepareCompleted += _ => reportedOn = Environment.CurrentManagedThreadId;

        rig.PrepareAndWait(path);
        // Preparing a prepared player must not raise the event again; the five steps leave room
        // for a late one to show up.
        rig.Player.Prepare();
        rig.Host.Step(5);

        Assert.Equal((1, mainThread), (rig.Prepared, reportedOn));
        Assert.Empty(rig.Errors);
        Assert.True(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal((Frames, Rate, 2.0), (rig.Player.FrameCount, rig.Player.FrameRate, rig.Player.Length));
        Assert.Equal((TestVideos.Width, TestVideos.Height), (rig.Player.Width, rig.Player.Height));
    }

    [Fact]
    public void Frames_are_shown_at_the_files_own_rate_whatever_the_frame_loops_rate()
    {
        using var rig = new PlayerRig(frameStep: 1f / 60f);
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", TestVideos.Mp4(Frames, Rate)));

        rig.Player.Play();
        var seen = new List<(int Step, int Frame, int Shown)>();
        // Step 120 would be at 2.0 s, the end of the video. Stopping at 119 stays in the last
        // frame, 119 / 5 = 23, with no loop point reached.
        for (var step = 1; step <= 119; step++)
        {
            // Waits for the decoder before stepping, so a slow machine cannot make a frame appear
            // late and spoil the exact comparison.
            rig.StepWhenDecoded();
            seen.Add((step, rig.Player.Frame, rig.ShownFrame));
        }

        // Step n is n/60 s into the video, so frame floor(n / 5) of a 12 fps video is due.
        Assert.Equal(seen.Select(s => (s.Step, s.Step / 5, s.Step / 5)), seen);
        Assert.Equal(0, rig.LoopPoints);
    }

    [Fact]
    public void A_looping_video_starts_over_after_its_last_frame_and_keeps_playing()
    {
        using var rig = new PlayerRig(frameStep: 1f / 24f);
        rig.Player.IsLooping = true;
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", TestVideos.Mp4(Frames, Rate)));

        rig.Player.Play();
        var shown = new List<int>();
        for (var step = 0; step < 24 * 5; step++)
        {
            rig.StepWhenDecoded();
            // At 24 steps a second each picture stays for two steps; noting changes alone leaves
            // one entry a picture.
            if (shown.Count == 0 || shown[^1] != rig.Player.Frame)
            {
                shown.Add(rig.Player.Frame);
            }
        }

        // Five seconds of a two-second video: two full passes, and the third is one second in.
        var pass = Enumerable.Range(0, Frames).ToList();
        // At exactly one second into the third pass frame 12 is due, so that pass has shown frames
        // 0 to 12, which is Rate + 1 pictures.
        Assert.Equal([.. pass, .. pass, .. pass.Take(Rate + 1)], shown);
        // The ends of the passes at 2 s and 4 s are the two loop points.
        Assert.Equal(2, rig.LoopPoints);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1.0, rig.Player.Time, 3);
    }

    [Fact]
    public void A_video_that_does_not_loop_stops_on_its_last_frame_and_plays_again_from_the_start()
    {
        using var rig = new PlayerRig(frameStep: 1f / 24f);
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", TestVideos.Mp4(Frames, Rate)));

        rig.Player.Play();
        // Three seconds of steps run a full second past the end, so a player that went on or
        // reported its end twice would be noticed.
        for (var step = 0; step < 24 * 3; step++)
        {
            rig.StepWhenDecoded();
        }

        Assert.False(rig.Player.IsPlaying);
        // The loop point is reported once even though the video does not loop, and the last
        // picture stays in the target.
        Assert.Equal((1, Frames - 1, Frames - 1), (rig.LoopPoints, rig.Player.Frame, rig.ShownFrame));

        // Play works again without another Prepare. One step is 1/24 s, less than the 1/12 s a
        // picture lasts, so frame 0 is still the one shown.
        rig.Player.Play();
        rig.StepWhenDecoded();
        Assert.Equal((0, 0), (rig.Player.Frame, rig.ShownFrame));
    }

    [Fact]
    public void Pictures_are_scaled_to_a_target_of_another_size()
    {
        using var rig = new PlayerRig();
        // 96 x 96 against pictures of 32 x 48: the factors differ in width and height, so scaling
        // both alike would not fill the target.
        var large = new RenderTexture(TestVideos.Width * 3, TestVideos.Height * 2);
        rig.Player.TargetTexture = large;
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", TestVideos.Mp4(Frames, Rate)));

        rig.Player.Play();
        // Thirty steps of 1/60 s are half a second, where frame 6 is due.
        for (var step = 0; step < 30; step++)
        {
            rig.StepWhenDecoded();
        }

        Assert.True(large.IsCreated);
        // Opposite corners must both carry the level of frame 6, which shows that the picture
        // reaches across the whole target. They are read from this texture because the rig's
        // ShownFrame reads the one it replaced.
        Assert.Equal(6, TestVideos.FrameOf(large.GetPixel(0, 0).R));
        Assert.Equal(6, TestVideos.FrameOf(large.GetPixel(large.Width - 1, large.Height - 1).R));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not an mp4")]
    [InlineData("cut in the pictures")]
    [InlineData("cut in the index")]
    [InlineData("stsz count too large")]
    [InlineData("first picture damaged")]
    [InlineData("no such file")]
    [InlineData("no url")]
    [InlineData("a FIFO at its name")]
    [InlineData("a link to a FIFO at its name")]
    public void A_file_that_cannot_be_played_raises_the_error_event_on_the_frame_loop_and_never_throws(string damage)
    {
        using var rig = new PlayerRig();
        // Has to start before preparing, or the warning checked at the end would be missed.
        using var capture = Log.Capture();
        // Names that are not handled here go on to Mp4ReaderTests.Damage, which throws for one it
        // does not know.
        var path = damage switch
        {
            "no such file" => Path.Combine(rig.Folder, "missing.mp4"),
            "no url" => "",
            "first picture damaged" => TestVideos.Write(rig.Folder, "clip.mp4", DamagePicture(TestVideos.Mp4(Frames, Rate), 0)),
            // Opening either for reading would wait for a writer for ever.
            "a FIFO at its name" => Planted(Path.Combine(rig.Folder, "clip.mp4"), "fifo"),
            "a link to a FIFO at its name" => Linked(Planted(Path.Combine(rig.Folder, "pipe"), "fifo"), Path.Combine(rig.Folder, "clip.mp4")),
            _ => TestVideos.Write(rig.Folder, "clip.mp4", Mp4ReaderTests.Damage(TestVideos.Mp4(Frames, Rate), damage)),
        };

        rig.PrepareAndWait(path);
        // Preparing has already ended with an error; these steps would bring out a second error or
        // a late completion.
        rig.Host.Step(10);

        Assert.Single(rig.Errors);
        Assert.Equal(0, rig.Prepared);
        Assert.False(rig.Player.IsPrepared || rig.Player.IsPlaying);
        // The log must carry the same reason as the event, along with the path.
        Assert.True(capture.Contains($"The video '{path}' cannot be played: {rig.Errors[0]}", LogLevel.Warning));
    }

    [Fact]
    public void A_video_that_declares_pictures_over_the_budget_is_refused_before_any_is_decoded()
    {
        using var rig = new PlayerRig();
        // A small picture in a track that claims 4096x4096: only the header is believed, and refused.
        var path = TestVideos.Write(rig.Folder, "huge.mp4", DemoServer.Media.MotionJpegMp4Writer.Write(4096, 4096, Rate, [TestVideos.Pictures(0)]));

        rig.PrepareAndWait(path);
        rig.Host.Step(10);

        // Comparing the whole list checks the wording and also that the error came once.
        Assert.Equal(["the video declares 4096x4096 pictures, more than the 2048x2048 allowed"], rig.Errors);
        Assert.Equal(0, rig.Prepared);
    }

    /// <summary>
    /// A track that declares small pictures and holds one that says it is 16384x16384 (a JPEG
    /// header that would take a gigabyte to decode into): it is refused from its own header.
    /// </summary>
    [Fact]
    public void A_picture_larger_than_the_budget_in_the_middle_stops_the_video_before_it_is_decoded()
    {
        using var rig = new PlayerRig(frameStep: 1f / 24f);
        using var capture = Log.Capture();
        var pictures = Enumerable.Range(0, Frames).Select(TestVideos.Pictures).ToArray();
        // Frames 0 to 9 stay intact and the track still declares the small size, so preparing
        // succeeds and the refusal comes during playback.
        pictures[10] = WithDeclaredSize(pictures[10], 16384, 16384);
        var path = TestVideos.Write(rig.Folder, "clip.mp4", DemoServer.Media.MotionJpegMp4Writer.Write(TestVideos.Width, TestVideos.Height, Rate, pictures));
        rig.PrepareAndWait(path);

        // Counts the whole process because decoding runs on a background thread, which a counter
        // for the test's own thread would miss.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        rig.Player.Play();
        rig.StepUntil(() => rig.Errors.Count > 0, "the oversized picture was reached");
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        const string Reason = "frame 10 is a 16384x16384 picture, more than the 2048x2048 a video frame may be";
        Assert.Equal([Reason], rig.Errors);
        Assert.True(capture.Contains($"The video '{path}' cannot be played: {Reason}", LogLevel.Warning));
        // The last good picture stays in the target after the player has stopped.
        Assert.Equal(9, rig.ShownFrame);
        Assert.False(rig.Player.IsPrepared || rig.Player.IsPlaying);
        // Decoding it would have taken 1 GiB; the whole process, other tests included, took far less.
        Assert.InRange(allocated, 0, 512L * 1024 * 1024);
    }

    /// <summary>
    /// Returns the path it was given so that the call fits in the switch expression above; Linked
    /// does the same with its link.
    /// </summary>
    private static string Planted(string path, string what)
    {
        Hostile.WorstFiles.Plant(path, what);
        return path;
    }

    private static string Linked(string target, string link)
    {
        File.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>The same JPEG with its frame header saying another size.</summary>
    private static byte[] WithDeclaredSize(byte[] jpeg, int width, int height)
    {
        var copy = jpeg.ToArray();
        // Starts behind the two bytes of the start-of-image marker and keeps i + 8, the last byte
        // of the width, inside the array.
        for (var i = 2; i + 8 < copy.Length; i++)
        {
            // 0xFFC0 opens a baseline frame header and 0xFFC2 a progressive one.
            if (copy[i] == 0xFF && copy[i + 1] is 0xC0 or 0xC2)
            {
                // Two bytes of marker, two of length and one of precision come first, so the
                // height lies at 5 and the width at 7, both big-endian.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 5), (ushort)height);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 7), (ushort)width);
                return copy;
            }
        }
        throw new ArgumentException("no frame header in the JPEG", nameof(jpeg));
    }

    [Fact]
    public void A_picture_damaged_in_the_middle_stops_playing_there_with_the_error_event()
    {
        using var rig = new PlayerRig(frameStep: 1f / 24f);
        // Looping is on to show that an error ends playback even then, instead of the video
        // starting over.
        rig.Player.IsLooping = true;
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", DamagePicture(TestVideos.Mp4(Frames, Rate), 10)));

        rig.Player.Play();
        rig.StepUntil(() => rig.Errors.Count > 0, "the damaged picture was reached");
        rig.Host.Step(10);

        // The damage lies behind the first picture, so preparing had completed before playback
        // failed.
        Assert.Equal(1, rig.Prepared);
        Assert.Contains("frame 10", Assert.Single(rig.Errors));
        Assert.Equal(9, rig.ShownFrame);
        Assert.False(rig.Player.IsPrepared || rig.Player.IsPlaying);
    }

    [Fact]
    public void A_new_url_stops_the_video_and_a_preparation_overtaken_by_it_is_dropped()
    {
        using var rig = new PlayerRig();
        var first = TestVideos.Write(rig.Folder, "first.mp4", TestVideos.Mp4(Frames, Rate));
        // Six frames against the other clip's 24, so FrameCount tells at the end which file was
        // prepared.
        var second = TestVideos.Write(rig.Folder, "second.mp4", TestVideos.Mp4(6, 6));
        rig.PrepareAndWait(first);
        rig.Player.Play();
        rig.Host.Step(3);

        rig.Player.Url = second;
        // Setting the URL takes effect at once, before any further frame is stepped.
        Assert.False(rig.Player.IsPrepared || rig.Player.IsPlaying);
        rig.Player.Prepare();
        // Overtakes the preparation of the second clip, which may still be running; its result
        // must not be reported.
        rig.Player.Url = first;
        rig.Player.Prepare();
        // One completion from the start and one from the last Prepare. PrepareAndWait would not do
        // here, since it returns at once when Prepared is already above zero.
        rig.StepUntil(() => rig.Prepared == 2, "the last preparation ended");
        // Gives a completion of the dropped preparation time to arrive and push the count to 3.
        rig.Host.Step(10);

        Assert.Equal(2, rig.Prepared);
        Assert.Equal(Frames, rig.Player.FrameCount);
    }

    [FfmpegFact]
    public void Another_coding_is_decoded_by_ffmpeg_at_its_own_frame_rate()
    {
        using var rig = new PlayerRig(frameStep: 1f / 24f);
        rig.Player.IsLooping = true;
        var path = FfmpegRun.Make(rig.Folder, "mpeg4.mp4", "-f", "lavfi", "-i", $"testsrc=size={TestVideos.Width}x{TestVideos.Height}:rate={Rate}", "-t", "2", "-c:v", "mpeg4");
        // Makes sure the clip is not Motion JPEG, as the test would otherwise not reach ffmpeg
        // decoding.
        Assert.False(Mp4Reader.ReadVideoTrack(path).IsMotionJpeg);

        rig.PrepareAndWait(path);
        rig.Player.Play();
        var shown = new List<int>();
        for (var step = 0; step < 24 * 2; step++)
        {
            rig.StepWhenDecoded();
            if (shown.Count == 0 || shown[^1] != rig.Player.Frame)
            {
                shown.Add(rig.Player.Frame);
            }
        }

        Assert.Empty(rig.Errors);
        Assert.Equal((Frames, Rate), (rig.Player.FrameCount, rig.Player.FrameRate));
        // Step 48 falls exactly on 2.0 s, so the first frame of the second pass is already due.
        // Frame numbers are compared and not ShownFrame, because ffmpeg's test picture has no grey
        // level for each frame.
        Assert.Equal([.. Enumerable.Range(0, Frames), 0], shown);
        Assert.Equal(1, rig.LoopPoints);
    }

    [FfmpegFact]
    public void Pictures_that_are_not_what_the_track_says_fail_in_ffmpeg_with_the_error_event()
    {
        using var rig = new PlayerRig();

        // The track now says MPEG-4 while the samples are still JPEG, so the player picks ffmpeg
        // and ffmpeg fails on the data.
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", RelabelAsMpeg4(TestVideos.Mp4(Frames, Rate))));

        Assert.Contains("ffmpeg could not decode", Assert.Single(rig.Errors));
    }

    [WithoutFfmpegFact]
    public void Without_ffmpeg_another_coding_raises_the_error_event_saying_so()
    {
        using var rig = new PlayerRig();

        // The relabelled clip needs no ffmpeg to make, so this test can run on a machine without
        // it.
        rig.PrepareAndWait(TestVideos.Write(rig.Folder, "clip.mp4", RelabelAsMpeg4(TestVideos.Mp4(Frames, Rate))));

        Assert.Contains("no ffmpeg is on PATH", Assert.Single(rig.Errors));
    }

    [FfmpegFact]
    public void Ffmpeg_plays_our_files_picture_for_picture()
    {
        var file = TestVideos.Mp4(Frames, Rate);
        var folder = Path.Combine(Path.GetTempPath(), "mirelune-mp4-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = TestVideos.Write(folder, "ours.mp4", file);

            // Writes the decoded pictures one after another to standard output, four bytes a pixel
            // with red first and no header between them.
            var raw = FfmpegRun.Run("-i", path, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");

            var frameBytes = TestVideos.Width * TestVideos.Height * 4;
            Assert.Equal(Frames * frameBytes, raw.Length);
            // Row 24, column 16 of a 32 wide picture: (24 * 32 + 16) * 4 = 3136, the offset of the
            // centre pixel's red byte within a frame of 6144 bytes.
            var centre = (TestVideos.Height / 2 * TestVideos.Width + TestVideos.Width / 2) * 4;
            Assert.Equal(Enumerable.Range(0, Frames), Enumerable.Range(0, Frames).Select(i => TestVideos.FrameOf(raw[i * frameBytes + centre])));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Overwrites one picture's bytes with a pattern no JPEG decoder takes for an image.</summary>
    private static byte[] DamagePicture(byte[] file, int index)
    {
        var track = Mp4Reader.ReadVideoTrack(new MemoryStream(file));
        // Changes the caller's array in place. The length stays the same, so the tables remain
        // right and the other pictures can still be read.
        file.AsSpan((int)track.SampleOffset(index), track.SampleSize(index)).Fill(0x5A);
        return file;
    }

    /// <summary>The same JPEG pictures under the esds object type of MPEG-4 video (0x20).</summary>
    private static byte[] RelabelAsMpeg4(byte[] file)
    {
        var esds = file.AsSpan().IndexOf(Encoding.ASCII.GetBytes("esds"));
        // Takes the first byte after the esds letters that equals the JPEG object type; adding
        // esds turns the position in the slice into one in the file.
        var objectType = file.AsSpan(esds).IndexOf((byte)Mp4VideoTrack.JpegObjectType) + esds;
        file[objectType] = 0x20;
        // Confirms that the byte changed was the object type, because the reader no longer sees
        // Motion JPEG.
        Assert.False(Mp4Reader.ReadVideoTrack(new MemoryStream(file)).IsMotionJpeg);
        return file;
    }
}
