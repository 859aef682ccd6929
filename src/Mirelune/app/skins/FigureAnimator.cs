using Mirelune.Engine;

namespace Mirelune.Skins;

/// <summary>
/// Moves the shown figure's parts about their joints every frame: the idle sway by default, the
/// walk cycle while <see cref="Walking"/> is on, easing from one into the other. Each part's outer
/// layer is its child, so it moves with the part. Hidden figures are left alone.
/// </summary>
public sealed class FigureAnimator : Component
{
    /// <summary>Seconds to ease between idle and walk.</summary>
    public const float BlendSeconds = 0.3f;

    private readonly List<(SceneNode Figure, SkinModel Model)> figures = [];
    private float time;
    private float walk;

    public bool Walking;

    /// <summary>How far the figure is into the walk: 0 idle, 1 walking.</summary>
    public float WalkBlend => walk;

    public void Add(SceneNode figure, SkinModel model) => figures.Add((figure, model));

    protected override void OnFrame()
    {
        var step = Clock.DeltaTime;
        time += step;
        walk = Walking ? MathF.Min(1f, walk + step / BlendSeconds) : MathF.Max(0f, walk - step / BlendSeconds);
        foreach (var (figure, model) in figures)
        {
            if (figure.ActiveSelf)
            {
                Pose(figure, model, time, walk);
            }
        }
    }

    /// <summary>Puts parts 0 to 5 of the figure in the pose of that moment.</summary>
    public static void Pose(SceneNode figure, SkinModel model, float time, float walk)
    {
        for (var i = 0; i < 6 && i < figure.Children.Count; i++)
        {
            var part = (BodyPart)i;
            var rotation = FigurePose.Rotation(part, time, walk);
            var transform = figure.GetChild(i).Transform;
            transform.LocalRotation = rotation;
            transform.LocalPosition = FigurePose.Position(PlayerFigure.RestPosition(part, model), PlayerFigure.Joint(part), rotation);
        }
    }
}
