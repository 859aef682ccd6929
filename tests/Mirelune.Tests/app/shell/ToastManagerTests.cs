/*
 * Checks ToastManager by counting and reading the copies it puts under a layer node.
 * SkinScene.AddToasts supplies the manager and the layer, and one frame runs before a toast is
 * requested. Toasts come from direct calls or from the T key, and expire on the host's simulated
 * time.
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
        // Both copies sit at the same anchored position, so toasts are neither stacked nor queued.
        Assert.All(layer.Children, t => Assert.Equal(new Vector2(0, 300), t.GetComponent<RectTransform>()!.AnchoredPosition));
        // Looks at 0.9 and 1.1 seconds, on either side of the one-second life.
        scene.Host.RunFor(0.9);
        Assert.Equal(2, SkinScene.ToastTexts(layer).Length);
        scene.Host.RunFor(0.2);
        Assert.Empty(SkinScene.ToastTexts(layer));
        // The template is still without a parent: only its copies joined the layer, and their
        // removal left it usable.
        Assert.Null(toasts.tostObject!.Parent);
    }

    [Fact]
    public void The_T_key_shows_the_connection_toast_and_the_loading_toast_has_its_own_text()
    {
        using var scene = new SkinScene();
        var (toasts, layer) = scene.AddToasts();
        scene.Host.Step();

        scene.Runtime.Input.TapKey(Key.T);
        scene.Host.Step();
        toasts.ShowDataLoading();

        Assert.Equal(["Please check Your Connection", "Data is Loading..."], SkinScene.ToastTexts(layer));
    }

    [Fact]
    public void Without_a_template_nothing_is_shown_and_nothing_breaks()
    {
        using var scene = new SkinScene();
        var (toasts, layer) = scene.AddToasts();
        scene.Host.Step();
        toasts.tostObject = null;

        toasts.ShowTost("lost");

        Assert.Empty(SkinScene.ToastTexts(layer));
    }
}
