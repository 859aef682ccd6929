/*
 * Runs the skin viewer in a real window and judges it by the pixels it draws. Four of the tests
 * build a ViewerWindowRig, load a skin, step frames, capture a picture and sample it where the rig
 * projects a point of a body part; the command-line test starts the app as its own process and
 * counts skin colours in its screenshot. The projection uses the figure's present pose, so points
 * must be computed after a capture and before the next step. Colours match their true values only
 * once the soft light is switched off.
 */
using System.Numerics;
using Mirelune.Engine.Desktop;
using Mirelune.Engine.Graphics;
using Mirelune.Skins;
using Mirelune.WindowKit;

namespace Mirelune.Window.Tests;

/// <summary>
/// The skin viewer in the real window with a test skin whose every face has its own colour: the
/// user's own file dropped in (through the input the window's file drop fills) or named on the
/// command line, and what the viewer does with a file that is no skin.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinViewerWindowTests
{
    /// <summary>
    /// Drops a good file and then a bad one in the same session, so the second half can show that
    /// the first skin is still on the figure.
    /// </summary>
    [SkippableFact]
    public void A_dropped_file_shows_on_its_figure_with_every_face_in_place_and_a_bad_file_changes_nothing()
    {
        using var rig = new ViewerWindowRig();
        rig.Controls.ToggleLight(); // flat: every face in its true colour
        rig.Ui.LoadSkinWithIndex();
        rig.Step(3);
        var files = Directory.CreateDirectory(rig.Kit.ShotPath("../files")).FullName;
        var skinPath = Path.Combine(files, "mine.png");
        File.WriteAllBytes(skinPath, FaceColourSkin.Build(SkinModel.Slim).EncodeToPng());

        // The drop only fills the input; the frames stepped afterwards give the viewer its chance
        // to read it.
        rig.Kit.Runtime.Input.DropFiles([skinPath]);
        rig.Step(2);
        var shot = rig.Capture("dropped-skin");

        // The rig's Figure is the single active one of the three layouts, so this name shows that
        // the slim figure was chosen for the slim skin.
        Assert.Equal("playerSlim", rig.Figure.Name);
        AssertFrontFaces(rig, shot);

        var badPath = Path.Combine(files, "notes.png");
        File.WriteAllText(badPath, "not a picture");
        rig.Kit.Runtime.Input.DropFiles([badPath]);
        rig.Step(2);
        var after = rig.Capture("bad-file");

        // The whole list is compared, so a second toast still on screen, such as one left by the
        // good file, would fail here too.
        Assert.Equal([SkinFile.NotPngMessage], rig.ToastTexts);
        Assert.Equal("playerSlim", rig.Figure.Name);
        AssertFrontFaces(rig, after);
    }

    [SkippableFact]
    public void The_command_line_skin_opens_the_viewer_after_the_consent_panel()
    {
        // No rig is built here, so the display check is made directly, before anything is written
        // to disk.
        AppProgram.SkipIfNoDisplay();
        var folder = Path.Combine(Path.GetTempPath(), "mirelune-skin-arg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var skinPath = Path.Combine(folder, "mine.png");
            File.WriteAllBytes(skinPath, FaceColourSkin.Build(SkinModel.Legacy64x32).EncodeToPng());
            var shot = Path.Combine(folder, "viewer.png");
            var script = Path.Combine(folder, "script.txt");
            // Nothing is tapped between accepting the consent and expecting the viewer, so the
            // skin argument alone must open it, on the 64x32 figure.
            File.WriteAllLines(script, ["wait 0.5", "expect-active GDPR", "tap AcceptGDPRButton", "wait 0.5", "expect-active SkinDownloadSkin", "expect-active player64x32", "key L", "wait 0.2", $"shot {shot}"]);

            var (exitCode, output) = AppProgram.Run("--skin", skinPath, "--script", script, "--data-dir", Path.Combine(folder, "data"), "--ads-fill", "none");

            Assert.True(exitCode == 0, $"the app exited with {exitCode}:\n{output}");
            var picture = WindowTestKit.Decode(shot);
            // The figure turns by itself, so any of its faces may be the ones in view.
            var skinPixels = FaceColourSkin.Parts.SelectMany(p => FaceColourSkin.Faces.Select(f => FaceColourSkin.Of(p, f)))
                .Sum(colour => Pixels.Count(picture, 0, 0, picture.Width, picture.Height, colour, 8));
            Assert.True(skinPixels > 3000, $"only {skinPixels} pixels of the skin's faces:\n{output}");
            // The data folder must be the only directory beside the test's own files, so the app
            // may not leave another one there.
            Assert.Equal(["data"], Directory.GetDirectories(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void Walk_and_idle_poses_change_from_frame_to_frame_with_every_face_where_it_belongs()
    {
        using var rig = new ViewerWindowRig();
        rig.Controls.ToggleLight();
        rig.Ui.LoadSkinDirect(FaceColourSkin.Build());
        rig.Step(5);
        var idle = rig.Capture("idle");
        // The point is the front edge of the arm's lower end, 6 below its middle and 2 forward,
        // where a swing moves it furthest.
        var idleArm = rig.CanvasPoint(BodyPart.RightArm, new Vector3(0f, -6f, 2f));
        AssertFrontFaces(rig, idle, SkinModel.Classic);

        rig.Controls.ToggleWalk();
        rig.Step(30);
        var first = rig.Capture("walk-1");
        var firstHand = rig.CanvasPoint(BodyPart.RightArm, new Vector3(0f, -6f, 2f));
        AssertFrontFaces(rig, first, SkinModel.Classic);
        // Frame by frame until the hand has travelled (two moments of a swing can mirror each other).
        var frames = 0;
        // The count rises only while the hand is within 12 canvas units of its start, and the loop
        // gives up after 120 steps, so a figure that never moves fails below instead of hanging.
        while (Vector2.Distance(firstHand, rig.CanvasPoint(BodyPart.RightArm, new Vector3(0f, -6f, 2f))) < 12f && frames++ < 120)
        {
            rig.Step();
        }
        // Capturing runs one more frame, so the hand is measured again afterwards to match the
        // picture. That frame may carry it back a little, which is why 8 units are enough below
        // although the loop waits for 12.
        var second = rig.Capture("walk-2");
        var secondHand = rig.CanvasPoint(BodyPart.RightArm, new Vector3(0f, -6f, 2f));
        AssertFrontFaces(rig, second, SkinModel.Classic);

        Assert.True(Vector2.Distance(firstHand, secondHand) > 8f, $"the hand stayed at {firstHand}");
        // Either moment may do, because a swinging arm can pass close to its idle place in one of
        // them.
        Assert.True(Vector2.Distance(idleArm, firstHand) > 4f || Vector2.Distance(idleArm, secondHand) > 4f);
        var changed = 0;
        // Every second pixel of every second row is compared, so each counted sample stands for
        // about four pixels.
        for (var y = 0; y < first.Height; y += 2)
        {
            for (var x = 0; x < first.Width; x += 2)
            {
                changed += Pixels.Near(first.GetPixel(x, y), second.GetPixel(x, y), 12) ? 0 : 1;
            }
        }
        Assert.True(changed > 100, $"only {changed} sampled pixels changed between the two walking frames");

        // From the side, the figure's own left faces show where they belong too.
        rig.Turner.Yaw = -90f;
        rig.Step(2);
        var side = rig.Capture("walk-side");
        var scale = UiScale.ForWindow(side.Width, side.Height);
        foreach (var part in new[] { BodyPart.Head, BodyPart.LeftArm })
        {
            // Left is the positive x side, so the small offset puts the point just outside the
            // face.
            var point = rig.CanvasPoint(part, ViewerWindowRig.FaceCentre(part, BoxFace.Left) + new Vector3(0.01f, 0f, 0f));
            Pixels.AssertNear(side, scale, point, FaceColourSkin.Of(part, BoxFace.Left), $"the {part}'s left side", 12);
        }
    }

    [SkippableFact]
    public void Soft_light_shades_each_face_by_how_it_faces_the_light_and_the_flat_look_shows_true_colours()
    {
        using var rig = new ViewerWindowRig();
        rig.Ui.LoadSkinDirect(FaceColourSkin.Build());
        // A turn of 30 degrees brings the head's right side into view while the fronts stay
        // visible.
        rig.Turner.Yaw = 30f;
        rig.Step(3);
        var lit = rig.Capture("lit");
        var scale = UiScale.ForWindow(lit.Width, lit.Height);
        var samples = new[] { (BodyPart.Body, BoxFace.Front), (BodyPart.Head, BoxFace.Right), (BodyPart.Head, BoxFace.Front) };
        var brightness = new List<float>();
        foreach (var (part, face) in samples)
        {
            var node = rig.Figure.GetChild((int)part);
            var point = rig.CanvasPoint(part, ViewerWindowRig.FaceCentre(part, face) * 1.001f);
            // The box is centred on its own origin, so the direction to a face's centre is its
            // normal: (0, 0, 4) becomes (0, 0, 1). The world matrix then turns it with the part.
            var normal = Vector3.TransformNormal(Vector3.Normalize(ViewerWindowRig.FaceCentre(part, face)), node.Transform.WorldMatrix);
            var light = ViewLight.Soft.Brightness(normal);
            brightness.Add(light);
            var colour = FaceColourSkin.Of(part, face);
            // The cast drops the fraction, so a channel of 201 at brightness 0.5 gives 100; the
            // tolerance of 12 covers such rounding.
            var expected = new Color32((byte)(colour.R * light), (byte)(colour.G * light), (byte)(colour.B * light));
            Pixels.AssertNear(lit, scale, point, expected, $"the lit {part}'s {face}", 12);
        }
        // The expected colours come from the same light, so a light that shaded all faces equally
        // would pass the loop above; this spread rules that out.
        Assert.True(brightness.Max() - brightness.Min() > 0.15f, "the faces should read as a shape");

        rig.Controls.ToggleLight();
        var flat = rig.Capture("flat");
        foreach (var (part, face) in samples)
        {
            var point = rig.CanvasPoint(part, ViewerWindowRig.FaceCentre(part, face) * 1.001f);
            Pixels.AssertNear(flat, scale, point, FaceColourSkin.Of(part, face), $"the flat {part}'s {face}", 12);
        }
    }

    [SkippableFact]
    public void The_raised_outer_layer_shows_its_pattern_of_raised_pixels_from_the_side()
    {
        using var rig = new ViewerWindowRig();
        rig.Controls.ToggleLight();
        // Still, and seen from far with a narrow view: the flat layer's front is then edge-on.
        rig.Figure.Parent!.Parent!.GetComponent<FigureAnimator>()!.Enabled = false;
        rig.View.CameraPosition = new Vector3(0f, 12f, 400f);
        rig.View.CameraTarget = new Vector3(0f, 12f, 0f);
        rig.View.FieldOfView = 4f;
        var skin = FaceColourSkin.Build();
        var hat = new Color32(250, 240, 10);
        var front = SkinUvMap.FaceRect((32, 0), (8, 8, 8), BoxFace.Front);
        // Rows 0, 2, 4 and 6 of the hat's front are painted and the odd ones left alone, which
        // gives the stripes that the last loop looks for.
        for (var row = 0; row < 8; row += 2)
        {
            FaceColourSkin.Fill(skin, new RectInt(front.X, front.Y + row, 8, 1), hat);
        }
        skin.Apply();
        rig.Ui.LoadSkinDirect(skin);
        rig.Turner.Yaw = 90f;
        rig.Step(3);
        var flat = rig.Capture("hat-flat");
        rig.Controls.ToggleRaised();
        rig.Step(2);
        var raised = rig.Capture("hat-raised");

        // Just in front of the face, one row of pixels after another: raised rows stand there, clear ones do not.
        var scale = UiScale.ForWindow(raised.Width, raised.Height);
        // The head's face lies 4 units from its centre; three quarters of the raised height beyond
        // that falls inside a raised pixel but clear of the face.
        var standOff = 4f + SkinVoxelMesh.Height(BodyPart.Head) * 0.75f;
        for (var row = 0; row < 8; row++)
        {
            // At x -3.5 the point is in the pixel column nearest the camera, and y runs from 3.5
            // for row 0 down to -3.5 for row 7, the middle of each row.
            var point = rig.CanvasPoint(BodyPart.Head, new Vector3(-3.5f, 3.5f - row, standOff));
            var shows = Pixels.Near(Pixels.At(raised, scale, point), hat, 12);
            Assert.True(shows == (row % 2 == 0), $"row {row}: {Pixels.At(raised, scale, point)}");
            // The wider tolerance of 40 makes this check stricter, since even a colour roughly
            // like the hat's counts as standing out.
            Assert.False(Pixels.Near(Pixels.At(flat, scale, point), hat, 40), $"the flat layer stands out at row {row}");
        }
    }

    /// <summary>The front face of every part shows its own colour at its middle.</summary>
    private static void AssertFrontFaces(ViewerWindowRig rig, Texture shot, SkinModel model = SkinModel.Slim)
    {
        var scale = UiScale.ForWindow(shot.Width, shot.Height);
        foreach (var part in FaceColourSkin.Parts)
        {
            // The small step forward keeps the point just outside the face. The model must match
            // the loaded skin, and its default is slim, so classic callers have to name theirs.
            var point = rig.CanvasPoint(part, ViewerWindowRig.FaceCentre(part, BoxFace.Front, model) + new Vector3(0f, 0f, 0.01f));
            Pixels.AssertNear(shot, scale, point, FaceColourSkin.Of(part, BoxFace.Front), $"the {part}'s front", 12);
        }
    }
}
