/*
 * Checks how long toasts and notices live, where they stand and what they say, on a scene whose
 * time moves only when its host is stepped. A test asks the toast manager for messages, directly
 * or through a key, and reads the nodes under its layer before and after their time has run out.
 * The test of the notices builds the app's own canvas, button and toast layer instead, because it
 * compares real rectangles.
 */
using System.Numerics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;
using Mirelune.Tests.App.Skins;

namespace Mirelune.Tests.App.Shell;

/// <summary>Toasts: copies of a template at one place, each gone a second after it was shown.</summary>
public sealed class ToastManagerTests
{
    [Fact]
    public void Two_toasts_in_one_frame_overlap_and_each_goes_a_second_later()
    {
        using var scene = new SkinScene();
        var (toasts, layer) = scene.AddToasts();
        scene.Host.Step();

        toasts.ShowTost("one");
        toasts.ShowTost("two");

        Assert.Equal(["one", "two"], SkinScene.ToastTexts(layer));
        // Both copies take the same anchored position, so the later one lies over the earlier;
        // plain toasts are not stacked.
        Assert.All(layer.Children, t => Assert.Equal(new Vector2(0, 300), t.GetComponent<RectTransform>()!.AnchoredPosition));
        scene.Host.RunFor(0.9);
        Assert.Equal(2, SkinScene.ToastTexts(layer).Length);
        scene.Host.RunFor(0.2);
        Assert.Empty(SkinScene.ToastTexts(layer));
        // The template itself hangs under no parent, so it never counts among the layer's
        // children.
        Assert.Null(toasts.tostObject!.Parent);
    }

    [Fact]
    public void The_T_key_shows_the_connection_toast_and_the_loading_toast_has_its_own_text()
    {
        using var scene = new SkinScene();
        var (toasts, layer) = scene.AddToasts();
        scene.Host.Step();

        scene.Runtime.Input.TapKey(Key.T);
        // The tap is handled in this frame. Without the step before the next call, the connection
        // toast would not come first in the list.
        scene.Host.Step();
        toasts.ShowDataLoading();

        Assert.Equal(["Please check Your Connection", "Data is Loading..."], SkinScene.ToastTexts(layer));
    }

    [Fact]
    public void A_notice_of_the_app_stays_until_it_can_be_read_clear_of_its_button_and_of_the_other_notices()
    {
        using var scene = new SkinScene();
        var canvas = Mirelune.Scene.AppScene.CreateCanvas(scene.Runtime);
        var button = Mirelune.Scene.UiKit.Button(canvas, "SaveButton", "Save", Mirelune.Scene.UiKit.Bottom, new Vector2(0, 520), new Vector2(860, 160)).Node;
        var toasts = Mirelune.Scene.ToastLayerBuilder.Build(canvas);
        scene.Host.Step();

        toasts.ShowTost("a toast of one second");
        toasts.ShowNotice("The skin could not be saved.", about: button);
        // The same button a second time: this notice has to keep clear of the button and of the
        // first notice as well.
        toasts.ShowNotice("That file is not a PNG image.", about: button);
        // Without a button named, the one under the pointer (just clicked) is the one it speaks of.
        scene.Runtime.Input.SetPointer(button.GetComponent<RectTransform>()!.WorldRect.Center, heldDown: false);
        scene.Host.Step();
        toasts.ShowNotice("Copied.");

        // Filtering on Notice leaves out the plain toast, which is under no rule against
        // overlapping.
        var shown = toasts.Node.Children.Where(c => c.GetComponent<Notice>() is not null).Select(c => c.GetComponent<RectTransform>()!.WorldRect).ToArray();
        Assert.Equal(3, shown.Length);
        var buttonRect = button.GetComponent<RectTransform>()!.WorldRect;
        Assert.All(shown, r => Assert.False(r.Overlaps(buttonRect), "a notice covers the button it speaks of"));
        for (var i = 0; i < shown.Length; i++)
        {
            // Starting at i + 1 compares each pair once and no notice with itself: 0-1, 0-2 and
            // 1-2.
            for (var j = i + 1; j < shown.Length; j++)
            {
                Assert.False(shown[i].Overlaps(shown[j]), $"notices {i} and {j} hide each other");
            }
        }
        Assert.All(shown, r => Assert.True(r.Y >= 0 && r.YMax <= scene.Runtime.CanvasSize.Y, "a notice left the window"));
        // At 1.1 s the plain toast is gone and the three notices remain; about 4.2 s after they
        // were shown they must be gone too.
        scene.Host.RunFor(1.1);
        Assert.Equal(3, SkinScene.ToastTexts(toasts.Node).Length);
        scene.Host.RunFor(3.1);
        Assert.Empty(SkinScene.ToastTexts(toasts.Node));
    }

    [Fact]
    public void Without_a_template_nothing_is_shown_and_nothing_breaks()
    {
        using var scene = new SkinScene();
        var (toasts, layer) = scene.AddToasts();
        scene.Host.Step();
        // Taken away after the first frame, so it is ShowTost itself that meets the null and has
        // to return without throwing.
        toasts.tostObject = null;

        toasts.ShowTost("lost");

        Assert.Empty(SkinScene.ToastTexts(layer));
    }
}
