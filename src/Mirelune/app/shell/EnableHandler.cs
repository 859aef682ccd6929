using Mirelune.Engine;

/// <summary>Shows a button two seconds after its panel is shown, and hides it again with the panel.</summary>
public sealed class EnableHandler : Component
{
    private const float RevealDelaySeconds = 2f;

    public SceneNode? Btnobj;

    protected override void OnEnabled()
    {
        disableObject();
        CallLater(nameof(enableObject), RevealDelaySeconds);
    }

    protected override void OnDisabled() => disableObject();

    public void enableObject() => Btnobj?.SetActive(true);

    public void disableObject() => Btnobj?.SetActive(false);
}
