using Mirelune.Engine.UI;

namespace Mirelune.Packs.Download;

/// <summary>What a pack download shows while it runs: each pack's bar, and where each pack is.</summary>
internal interface IPackProgress
{
    /// <summary>The bar of pack <paramref name="index"/>'s row, or null when it has none.</summary>
    Slider? BarOf(int index);

    /// <summary>Pack <paramref name="index"/> is now where <paramref name="state"/> says.</summary>
    void Show(int index, PackState state);
}
