using System.Numerics;
using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;

namespace Mirelune.Scene;

/// <summary>
/// The skin-packs screen: one card per pack of the catalogue with its picture, name, kind and a
/// line about it, and the spinning grass block beside the title (<c>SkinPacksObjects</c>).
/// </summary>
internal static class SkinPacksScreenBuilder
{
    private const float CardHeight = 190f;
    private const float CardGap = 22f;
    private const float FirstCardTop = 470f;

    public static SceneNode Build(SceneNode canvas, UiManager ui, LoadDataFromServer packs)
    {
        var screen = PageKit.Page(canvas, "skinPacksScreen", "WHAT YOU GET", "Packs in this app");
        PageKit.Paragraph(screen, "Intro", "Every pack below downloads in one go and opens straight in your game.", 365f, 100f, 40f);

        var pictures = new List<Image?>();
        for (var i = 0; i < packs.ModsData.Count; i++)
        {
            pictures.Add(BuildCard(screen, i, packs.ModsData[i].ItemData));
        }
        packs.imageReference = [.. pictures];
        PageKit.NextButton(screen, ui, 8, "Continue");

        ui.skinPacksScreen = screen;
        ui.SkinPacksObjects = [BuildBlock(canvas)];
        return screen;
    }

    /// <summary>A pack's card; returns its picture, which the catalogue's logo images fill.</summary>
    private static Image BuildCard(SceneNode screen, int index, ItemClassRoot? item)
    {
        var top = FirstCardTop + index * (CardHeight + CardGap);
        var card = UiKit.Box(screen, $"PackCard{index + 1}", UiKit.Top, new Vector2(0, -top), new Vector2(PageKit.ContentWidth, CardHeight), Palette.Card, 36f);
        var left = new Vector2(0f, 0.5f);
        UiKit.Box(card, "PictureFrame", left, new Vector2(20, 0), new Vector2(158, 158), Palette.CardRaised, 24f);
        // White, so the picture shows in its own colours once the catalogue's logo is put in.
        var picture = UiKit.Box(card, "Picture", left, new Vector2(24, 0), new Vector2(150, 150), Color.White).GetComponent<Image>()!;
        picture.PreserveAspect = true;
        // The catalogue's names and credits: a long one ends in "…".
        UiKit.Label(card, "Name", item?.ItemName ?? $"Pack {index + 1}", 48f, left, new Vector2(204, 38), new Vector2(720, 64), TextAlignment.Left, bold: true).MaxLines = 1;
        UiKit.Label(card, "Kind", PackCatalogue.KindOf(item?.ItemExtention).ToUpperInvariant(), 32f, left, new Vector2(204, -14), new Vector2(720, 44), TextAlignment.Left, bold: true, color: Palette.Accent);
        UiKit.Label(card, "About", item?.ItemCreditsDetails ?? "", 34f, left, new Vector2(204, -60), new Vector2(720, 48), TextAlignment.Left, color: Palette.TextMuted).MaxLines = 2;
        return picture;
    }

    /// <summary>The grass block that turns in the header's corner while the screen shows.</summary>
    private static SceneNode BuildBlock(SceneNode canvas)
    {
        var view = new SceneNode("SkinPacksBlock", canvas);
        view.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(-30, -40), new Vector2(250, 250));
        var camera = view.AddComponent<ModelView>();
        camera.CameraPosition = new Vector3(0f, 22f, 40f);
        camera.FieldOfView = 45f;
        var block = GrassBlockModel.Build(view, "GrassBlock");
        block.AddComponent<RotateObject>().Angle = new Vector3(0f, 60f, 0f);
        view.SetActive(false);
        return view;
    }
}
