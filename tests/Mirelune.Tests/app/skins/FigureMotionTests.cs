/*
 * Checks the figure's walk and idle, the wheel zoom and the viewer's light and walk buttons. The
 * first test needs no screen: it compares the rotations FigurePose computes with the nodes
 * FigureAnimator poses from the same time and walk amount. The others call Viewer, which builds
 * the app's viewer screen and hands back its controls, then send keys, wheel turns and clicks and
 * step the host so that they take effect. Values that ease are read once on their way and again
 * when settled.
 */
using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.Skins;

namespace Mirelune.Tests.App.Skins;

/// <summary>The viewer figure's idle and walk, and the wheel zoom with its reset.</summary>
public sealed class FigureMotionTests
{
    /// <summary>
    /// The order matters: the swing checks below index it as 0 right arm, 1 left arm, 2 right leg,
    /// 3 left leg.
    /// </summary>
    private static readonly BodyPart[] Limbs = [BodyPart.RightArm, BodyPart.LeftArm, BodyPart.RightLeg, BodyPart.LeftLeg];

    [Fact]
    public void Limbs_swing_about_their_joints_in_opposite_phase_one_stride_a_second()
    {
        using var scene = new SkinScene();
        var figure = PlayerFigure.Build(scene.Runtime.CreateNode("Holder"), "player64x64", SkinModel.Classic);
        // Samples 29 moments from 0 to 1.96 s, so the rules are tested all along the swing and not
        // just at its ends.
        for (var t = 0f; t < 2f; t += 0.07f)
        {
            FigureAnimator.Pose(figure, SkinModel.Classic, t, walk: 1f);
            foreach (var part in Limbs.Append(BodyPart.Head))
            {
                // The joint, a point of the part's own box, stays where it is at rest.
                var node = figure.GetChild((int)part);
                // The joint is given in the part's own space, and the local matrix carries it into
                // the figure's. A part turned about its origin instead of its joint would move
                // this point and seem to come off the body.
                var joint = Vector3.Transform(PlayerFigure.Joint(part), node.Transform.LocalMatrix);
                Assert.True(Vector3.Distance(joint, PlayerFigure.RestPosition(part, SkinModel.Classic) + PlayerFigure.Joint(part)) < 1e-4f, $"{part} left its joint at {t}s");
            }
            var swing = Limbs.Select(p => Pitch(FigurePose.Rotation(p, t, 1f))).ToArray();
            Assert.Equal(swing[0], -swing[1], 2); // the arms opposite each other (they also stand out a little)
            Assert.Equal(swing[0], swing[3], 2); // the right arm with the left leg
            Assert.Equal(swing[2], -swing[3], 4);
            // One stride later the pose is the same again, so the walk can loop without a jump.
            Assert.Equal(swing[0], Pitch(FigurePose.Rotation(BodyPart.RightArm, t + FigurePose.StrideSeconds, 1f)), 3);
        }
        Assert.InRange(Pitch(FigurePose.Rotation(BodyPart.RightLeg, 0.25f, 1f)), -0.7f, -0.4f); // a real stride, not a twitch
        // Idle: the arms sway a little and the legs stand still.
        Assert.NotEqual(FigurePose.Rotation(BodyPart.RightArm, 0.5f, 0f), FigurePose.Rotation(BodyPart.RightArm, 1.5f, 0f));
        Assert.NotEqual(FigurePose.Rotation(BodyPart.Head, 0.5f, 0f), FigurePose.Rotation(BodyPart.Head, 1.5f, 0f));
        Assert.Equal(Quaternion.Identity, FigurePose.Rotation(BodyPart.LeftLeg, 0.7f, 0f));
        // The idle sway of an arm stays under 0.1 rad, far below the 0.4 to 0.7 rad of a walking
        // leg.
        Assert.InRange(MathF.Abs(Pitch(FigurePose.Rotation(BodyPart.RightArm, 1.2f, 0f))), 0f, 0.1f);
    }

    [Fact]
    public void W_and_the_button_toggle_the_walk_which_eases_in_and_moves_the_outer_layer_with_its_part()
    {
        using var scene = new SkinScene();
        var (controls, animator, _, _, figure) = Viewer(scene);
        var arm = figure.GetChild((int)BodyPart.RightArm);
        var outer = arm.Find(PlayerFigure.OuterLayerName)!;

        scene.Runtime.Input.TapKey(Key.W);
        scene.Host.Step();
        Assert.True(animator.Walking);
        // After one frame the blend has left 0 but is far from 1: the walk eases in and does not
        // jump to full swing.
        Assert.InRange(animator.WalkBlend, 0.01f, 0.2f);
        scene.Host.RunFor(FigureAnimator.BlendSeconds);
        Assert.Equal(1f, animator.WalkBlend);
        // Taken at full blend, so the change seen ten frames later comes from the swing and not
        // from the easing.
        var before = outer.Transform.WorldMatrix;
        scene.Host.Step(10);
        Assert.NotEqual(before, outer.Transform.WorldMatrix);
        Assert.Equal(Vector3.Zero, outer.Transform.LocalPosition); // still on its part

        controls.ToggleWalk();
        // The extra 0.05 s leaves room for the blend to reach exactly 0, which the exact
        // comparisons below need.
        scene.Host.RunFor(FigureAnimator.BlendSeconds + 0.05);
        Assert.False(animator.Walking);
        Assert.Equal(0f, animator.WalkBlend);
        Assert.Equal(Quaternion.Identity, figure.GetChild((int)BodyPart.RightLeg).Transform.LocalRotation);
    }

    [Fact]
    public void The_wheel_zooms_smoothly_within_limits_and_home_or_a_double_click_resets_zoom_and_turn()
    {
        using var scene = new SkinScene();
        var (_, _, zoom, view, _) = Viewer(scene);
        var turner = view.Node.GetComponent<FigureTurner>()!;
        var start = view.CameraPosition;
        var input = scene.Runtime.Input;
        // Zoom is measured as the camera's distance from its target, read afresh at each call.
        double Distance() => Vector3.Distance(view.CameraPosition, view.CameraTarget);
        var startDistance = Distance();

        input.TurnWheel(2f);
        scene.Host.Step();
        // Two notches multiply the distance by PerNotch twice. After one frame it has to lie
        // between that goal and just under the start.
        Assert.InRange(Distance(), startDistance * FigureZoom.PerNotch * FigureZoom.PerNotch, startDistance * 0.999); // on its way, not there
        scene.Host.RunFor(1);
        Assert.Equal(startDistance * FigureZoom.PerNotch * FigureZoom.PerNotch, Distance(), 3);

        // Far more notches than the range holds, so the distance must stop at Nearest; the 80
        // notches back must likewise stop at Farthest.
        input.TurnWheel(40f);
        scene.Host.RunFor(1);
        Assert.Equal(startDistance * FigureZoom.Nearest, Distance(), 3);
        input.TurnWheel(-80f);
        scene.Host.RunFor(1);
        Assert.Equal(startDistance * FigureZoom.Farthest, Distance(), 3);

        turner.Yaw = 123f;
        input.TapKey(Key.Home);
        scene.Host.Step();
        // The reset and a frame of the figure's own turning both happen in this step, hence a
        // range and not an exact yaw.
        Assert.InRange(turner.Yaw, 25f, 26f); // the start yaw, and from there it turns on
        scene.Host.RunFor(1);
        // Compared exactly: the eased zoom must end on the start position itself, not merely close
        // to it.
        Assert.Equal(start, view.CameraPosition);

        var inside = view.Node.GetComponent<RectTransform>()!.WorldRect.Center;
        // One click: a frame with the button down, then its release and a wait. The argument is
        // thus the time from this release to the next press.
        void Click(double seconds)
        {
            input.SetPointer(inside, heldDown: true);
            scene.Host.Step();
            input.SetPointer(inside, heldDown: false);
            scene.Host.RunFor(seconds);
        }
        // Moves the zoom off its start first, so that a reset, or its absence, can be seen in the
        // distance.
        input.TurnWheel(3f);
        Click(0.6);
        Click(0.6); // too slow for a double click
        Assert.NotEqual(startDistance, Distance(), 3);
        // The next press comes 0.1 s after this release, which makes the two a double click; the
        // 0.6 s waits before it were too long.
        Click(0.1);
        Click(0.6);
        Assert.Equal(startDistance, Distance(), 3);
    }

    [Fact]
    public void L_switches_between_soft_light_and_the_flat_look_and_each_button_shows_its_state()
    {
        using var scene = new SkinScene();
        var (controls, _, _, view, _) = Viewer(scene);
        Assert.Equal(Mirelune.Engine.Graphics.ViewLight.Soft, view.Light);

        scene.Runtime.Input.TapKey(Key.L);
        scene.Host.Step();
        // A null light is the flat look, and the button's colour has to follow it.
        Assert.Null(view.Light);
        Assert.Equal(controls.OffColor, controls.LightButton!.Color);
        controls.ToggleLight();
        Assert.Equal(Mirelune.Engine.Graphics.ViewLight.Soft, view.Light);
        Assert.Equal(controls.OnColor, controls.LightButton.Color);
        Assert.Equal(controls.OffColor, controls.WalkButton!.Color);
        controls.ToggleWalk();
        Assert.Equal(controls.OnColor, controls.WalkButton.Color);
        // Each label stays readable on its button, on or off.
        var walkLabel = controls.WalkButton.Node.GetComponentInChildren<Text>()!;
        Assert.True(Mirelune.Engine.Graphics.Contrast.Ratio(walkLabel.Color, controls.WalkButton.Color) >= Mirelune.Engine.Graphics.Contrast.TextMinimum);
        controls.ToggleWalk();
        // Checked again after the toggle, as both colours are read anew and a label that suits one
        // state may fail on the other.
        Assert.True(Mirelune.Engine.Graphics.Contrast.Ratio(walkLabel.Color, controls.WalkButton.Color) >= Mirelune.Engine.Graphics.Contrast.TextMinimum);
    }

    /// <summary>The app's viewer screen, showing, with the classic figure in front.</summary>
    internal static (SkinViewerControls Controls, FigureAnimator Animator, FigureZoom Zoom, ModelView View, SceneNode Classic) Viewer(SkinScene scene)
    {
        // Set before the screen is built and stepped, so that the rectangles used for pointer
        // positions are laid out for this size.
        scene.Runtime.CanvasSize = new Vector2(1080, 1920);
        var canvas = scene.Runtime.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        var ui = scene.Runtime.CreateNode("UiManager").AddComponent<UiManager>();
        var screen = Mirelune.Scene.SkinViewerScreenBuilder.Build(canvas, ui);
        screen.SetActive(true);
        scene.Host.Step();
        var view = screen.Find("characterMain")!.GetComponent<ModelView>()!;
        return (screen.GetComponent<SkinViewerControls>()!, view.Node.GetComponent<FigureAnimator>()!, view.Node.GetComponent<FigureZoom>()!, view, ui.player64x64!);
    }

    /// <summary>
    /// The turn about X in radians, taken from a quaternion. For 0.5 rad about X, W is cos 0.25 and
    /// X is sin 0.25, which gives atan2(sin 0.5, cos 0.5) = 0.5.
    /// </summary>
    private static float Pitch(Quaternion q) => MathF.Atan2(2f * (q.W * q.X + q.Y * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
}
