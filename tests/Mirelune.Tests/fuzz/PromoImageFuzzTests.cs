using Mirelune.DemoServer.Media;
using Mirelune.Fuzzing;
using Mirelune.Tests.Sdk.Promo;

namespace Mirelune.Tests.Fuzz;

/// <summary>
/// Damaged, empty, missing and misplaced promotion files in the data folder, where the media
/// cache of an earlier run left them: the native banner, the more-apps tiles and the video box
/// show what decodes and skip the rest, and the frame loop never sees an exception.
/// </summary>
public sealed class PromoImageFuzzTests
{
    private static readonly string[] Apps = ["Pixel Pets", "Cloud Isles", "Brick Racer", "Lantern Caves"];

    private static readonly Lazy<Dictionary<string, (byte[] Banner, byte[] Icon)>> Pictures = new(() =>
        Apps.ToDictionary(a => a, a => (PromoMedia.Banner(Slug(a)), PromoMedia.Icon(Slug(a)))));

    // Small and short, so a case decodes little; the box scales it to its own texture.
    private static readonly Lazy<byte[]> Clip = new(() => PromoMedia.Video("pixel-pets", 90, 160, 12, 1));

    [Fact]
    public void Damaged_banner_icon_and_video_files_are_shown_when_they_decode_and_never_throw()
    {
        FuzzCases.Run("promo-files", ciCases: 60, mutator =>
        {
            using var scene = new PromoFuzzScene(PromoDocument.With(Apps.Select(a => PromoDocument.Cached(a)), 0, 0, 0));
            foreach (var app in Apps)
            {
                Place(mutator, scene.PathOf(app + "_banner.jpg"), Pictures.Value[app].Banner);
                Place(mutator, scene.PathOf(app + "_icon.jpg"), Pictures.Value[app].Icon);
                Place(mutator, scene.PathOf(app + "_video.mp4"), Clip.Value);
            }

            scene.Exercise(showings: 3);

            scene.AssertHeldUp();
        });
    }

    /// <summary>The file as an earlier run might have left it: damaged mostly, or empty, missing, whole, or a folder.</summary>
    private static void Place(Mutator mutator, string path, byte[] original)
    {
        switch (mutator.Random.Next(8))
        {
            case 0:
                break;
            case 1:
                File.WriteAllBytes(path, []);
                break;
            case 2:
                Directory.CreateDirectory(path);
                break;
            case 3:
                File.WriteAllBytes(path, original);
                break;
            default:
                File.WriteAllBytes(path, mutator.Bytes(original));
                break;
        }
    }

    private static string Slug(string app) => app.ToLowerInvariant().Replace(' ', '-');
}
