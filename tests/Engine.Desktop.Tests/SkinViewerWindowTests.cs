/*
 * Shows skin files in the viewer's window and checks that the figure wears them. One test feeds
 * files through the runtime's drop input and steps frames by hand; the other starts the app with
 * arguments and a script, then reads the picture it saved. Both use FaceColourSkin, whose known
 * colours tell which face of which part is on screen.
 */
using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// The skin viewer in the real window with a test skin whose every face has its own colour: the
/// user's own file dropped in (through the input the window's file drop fills) or named on the
/// command line, and what the viewer does with a file that is no skin.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinViewerWindowTests
{
    [SkippableFact]
    public void A_dropped_file_shows_on_its_figure_with_every_face_in_place_and_a_bad_file_changes_nothing()
    {
        using var rig = new ViewerWindowRig();
        rig.Ui.LoadSkinWithIndex();
        rig.Step(3);
        var files = Directory.CreateDirectory(rig.Kit.ShotPath("../files")).FullName;
        var skinPath = Path.Combine(files, "mine.png");
        File.WriteAllBytes(skinPath, FaceColourSkin.Build(SkinModel.Slim).EncodeToPng());

        // The drop is only queued here; the frames stepped next take it up and change the figure.
        rig.Kit.Runtime.Input.DropFiles([skinPath]);
        rig.Step(2);
        var shot = rig.Capture("dropped-skin");

        Assert.Equal("playerSlim", rig.Figure.Name);
        AssertFrontFaces(rig, shot);

        var badPath = Path.Combine(files, "notes.png");
        // The name ends in .png but the content is text, so the refusal has to come from reading
        // the file.
        File.WriteAllText(badPath, "not a picture");
        rig.Kit.Runtime.Input.DropFiles([badPath]);
        rig.Step(2);
        var after = rig.Capture("bad-file");

        Assert.Equal([SkinFile.NotPngMessage], rig.ToastTexts);
        // The refused file must leave the earlier skin in place, both the figure and its colours.
        Assert.Equal("playerSlim", rig.Figure.Name);
        AssertFrontFaces(rig, after);
    }

    [SkippableFact]
    public void The_command_line_skin_opens_the_viewer_after_the_consent_panel()
    {
        // Checked before anything is written, so a skipped run leaves no folder behind.
        Skip.IfNot(DesktopHost.DisplayAvailable, "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): window tests need one; run them as `xvfb-run -a dotnet test`.");
        var folder = Path.Combine(Path.GetTempPath(), "mirelune-skin-arg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var skinPath = Path.Combine(folder, "mine.png");
            File.WriteAllBytes(skinPath, FaceColourSkin.Build(SkinModel.Legacy64x32).EncodeToPng());
            var shot = Path.Combine(folder, "viewer.png");
            var script = Path.Combine(folder, "script.txt");
            // The order matters: the consent panel must be showing first, and only after the tap
            // must the viewer and the figure for the 64x32 skin be active. The picture is taken
            // last.
            File.WriteAllLines(script, ["wait 0.5", "expect-active GDPR", "tap AcceptGDPRButton", "wait 0.5", "expect-active SkinDownloadSkin", "expect-active player64x32", $"shot {shot}"]);

            var (exitCode, output) = RoadWindowTests.RunApp("--skin", skinPath, "--script", script, "--data-dir", Path.Combine(folder, "data"), "--ads-fill", "none");

            // Assert.True rather than Assert.Equal, so that a failure also prints the app's
            // output.
            Assert.True(exitCode == 0, $"the app exited with {exitCode}:\n{output}");
            var picture = WindowTestKit.Decode(shot);
            // The figure's position is not worked out here, so the head's front colour is counted
            // over the whole picture.
            var headFront = Pixels.Count(picture, 0, 0, picture.Width, picture.Height, FaceColourSkin.Of(BodyPart.Head, BoxFace.Front), 12);
            Assert.True(headFront > 200, $"only {headFront} pixels of the skin's head front");
            // The data directory must be the sole subfolder; the skin, script and picture are
            // files and are not listed.
            Assert.Equal(["data"], Directory.GetDirectories(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The front face of every part shows its own colour at its middle.</summary>
    private static void AssertFrontFaces(ViewerWindowRig rig, Texture shot)
    {
        var scale = UiScale.ForWindow(shot.Width, shot.Height);
        foreach (var part in FaceColourSkin.Parts)
        {
            // Face centres are worked out for the slim model, so this helper suits only a slim
            // figure. The point sits 0.01 in front of the face, too little to shift the sample
            // visibly.
            var point = rig.CanvasPoint(part, ViewerWindowRig.FaceCentre(part, BoxFace.Front, SkinModel.Slim) + new Vector3(0f, 0f, 0.01f));
            Pixels.AssertNear(shot, scale, point, FaceColourSkin.Of(part, BoxFace.Front), $"the {part}'s front", 12);
        }
    }
}
