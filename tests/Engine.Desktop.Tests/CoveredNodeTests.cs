/*
 * Opens a real window and checks that a node completely hidden by a later page costs no drawing
 * and no texture upload. A picture fills the window, a page is laid over it, and the driver's
 * upload count tells whether the picture was drawn. Where it was hidden, the page is then switched
 * off to show that the picture is uploaded as soon as it is visible.
 */
using System.Numerics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Mirelune.WindowKit;

namespace Mirelune.Engine.Desktop.Tests;

/// <summary>
/// What an opaque square page covering the whole window draws over is not drawn (nor uploaded)
/// until it shows; a page that lets any of it through leaves it drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CoveredNodeTests
{
    /// <summary>
    /// Three clearly different colours, so a sampled pixel tells which layer it came from.
    /// </summary>
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 Behind = new(255, 0, 0);
    private static readonly Color32 Cover = new(40, 160, 90);

    /// <summary>
    /// Each of the last three rows breaks a single condition of full cover: opacity, square corners
    /// or size. Any one of them must keep the picture drawn.
    /// </summary>
    [SkippableTheory]
    [InlineData("opaque, square, the whole window", 255, 0f, 0f, false)]
    [InlineData("see-through", 200, 0f, 0f, true)]
    [InlineData("rounded corners", 255, 60f, 0f, true)]
    [InlineData("a band of the window left open", 255, 0f, 12f, true)]
    public void A_node_is_drawn_unless_a_later_page_hides_all_of_it(string cover, byte alpha, float cornerRadius, float inset, bool behindDrawn)
    {
        using var kit = new WindowTestKit();
        var rt = kit.Runtime;
        rt.CreateNode("Camera").AddComponent<Camera>().BackgroundColor = Color.FromColor32(Background);
        var picture = new Texture(4, 4) { FilterMode = FilterMode.Point };
        picture.Pixels.Fill(Behind);
        picture.Apply();
        var behind = rt.CreateNode("behind");
        behind.AddComponent<RectTransform>().Stretch();
        behind.AddComponent<RawImage>().Texture = picture;
        // Created after the picture, so it draws on top. An inset of 12 leaves a 1056 by 1896 page
        // inside the 1080 by 1920 canvas, with the picture showing around it.
        var page = kit.Panel("page", inset, inset, 1080 - 2 * inset, 1920 - 2 * inset, Color.FromRgb(Cover.R, Cover.G, Cover.B, alpha));
        page.GetComponent<Image>()!.CornerRadius = cornerRadius;
        var scale = UiScale.ForWindow(450, 800);
        var centre = new Vector2(540, 960);

        using var driver = new DesktopDriver(rt, new DesktopOptions { PauseWhenInactive = false });
        var shot = kit.RunAndCapture(driver, 2, "covered");
        // The plain-coloured page adds nothing to this count: it is 1 when the picture was drawn
        // and has to be 0 when it was skipped.
        Assert.True(behindDrawn == (driver.TextureUploadCount == 1), $"{cover}: {driver.TextureUploadCount} uploads of the picture behind it");
        if (!behindDrawn)
        {
            Pixels.AssertNear(shot, scale, centre, Cover, cover);
            // The corner is sampled too, since that is where a page short of full cover would
            // first let the picture through.
            Pixels.AssertNear(shot, scale, new Vector2(1, 1), Cover, $"{cover}, its corner");

            page.SetActive(false);
            Pixels.AssertNear(kit.RunAndCapture(driver, 1, "uncovered"), scale, centre, Behind, "the page gone");
            // The skipped upload was put off, not lost: it happens once, in the first frame that
            // shows the picture.
            Assert.Equal(1, driver.TextureUploadCount);
        }
    }
}
