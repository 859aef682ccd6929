namespace Mirelune.Skins;

/// <summary>The three figures a skin can be shown on, one per skin layout.</summary>
public enum SkinModel
{
    /// <summary>64x32 skins: no left limbs of their own and no outer layer but the hat.</summary>
    Legacy64x32,

    /// <summary>64x64 skins with arms four pixels wide.</summary>
    Classic,

    /// <summary>64x64 skins with arms three pixels wide.</summary>
    Slim,
}
