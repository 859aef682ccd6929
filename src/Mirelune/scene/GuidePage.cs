using Mirelune.Engine;

namespace Mirelune.Scene;

/// <summary>
/// One page of the guide between the skin packs and the downloads: its header, intro, card of
/// steps, an optional note under the card, and the forward button with the step number it
/// sends. <see cref="Assign"/> hands the built page to the screen controller's field for it.
/// </summary>
internal sealed record GuidePage(
    string Name,
    string Kicker,
    string Title,
    string Intro,
    string StepsName,
    float StepsTop,
    IReadOnlyList<(string Title, string Body, float Height)> Steps,
    int ScreenNo,
    string NextLabel,
    Action<UiManager, SceneNode> Assign,
    GuideNote? Note = null);
