using Mirelune.Engine.Graphics;

namespace Mirelune.Engine;

/// <summary>The scene's eye: its node's transform places it; it clears to its background colour.</summary>
public sealed class Camera : Component
{
    private Color backgroundColor = Color.FromRgb(30, 30, 40);

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => SetDrawn(ref backgroundColor, value);
    }

    /// <summary>The first enabled camera of the scene, which the host draws with.</summary>
    public static Camera? MainOf(EngineRuntime runtime) =>
        runtime.Root.GetComponentsInChildren<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled);
}
