using Mirelune.Engine;
using Mirelune.Engine.UI;

/// <summary>
/// The splash bar: it shows how long the splash has been enabled and reveals the start button
/// five seconds after each enabling.
/// </summary>
public sealed class SplashLoader : Component
{
    private const float RevealDelaySeconds = 5f;

    public SceneNode? StartButton;
    public SceneNode? LoadingObject;
    public Slider? Loader;

    /// <summary>Kept for the scene; the reveal delay is fixed at five seconds.</summary>
    public float LoadingTime = 5f;

    public float LoadingTimer;

    protected override void OnEnabled()
    {
        if (StartButton is not null)
        {
            StartButton.SetActive(false);
            CallLater(nameof(enableObject), RevealDelaySeconds);
        }
    }

    protected override void OnFrame()
    {
        LoadingTimer += Clock.DeltaTime;
        if (Loader is not null)
        {
            Loader.Value = LoadingTimer;
        }
    }

    public void enableObject()
    {
        if (StartButton is not null)
        {
            LoadingObject?.SetActive(false);
            StartButton.SetActive(true);
        }
    }
}
