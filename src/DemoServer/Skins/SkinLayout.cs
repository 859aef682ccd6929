namespace Mirelune.DemoServer.Skins;

/// <summary>The three player skin layouts the app's figures know.</summary>
public enum SkinLayout
{
    /// <summary>64x64 with arms four pixels wide.</summary>
    Classic,

    /// <summary>64x64 with arms three pixels wide.</summary>
    Slim,

    /// <summary>The older 64x32 layout: no left limbs and no outer layer but the hat.</summary>
    Legacy64x32,
}
