using Mirelune.Engine;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Input;
using Mirelune.Engine.UI;

namespace Mirelune.Skins;

/// <summary>
/// The viewer's three looks, each with a small button and a key while the viewer shows: W walks
/// the figure (idle otherwise), L switches between soft light and the flat true-colour look, V
/// raises the outer layer into 3D pixels. A button shows its colour for on or off, its label in
/// the ink that reads on that colour.
/// </summary>
public sealed class SkinViewerControls : Component
{
    public FigureAnimator? Animator;
    public ModelView? View;
    public RaisedOuterLayer? OuterLayer;

    public Image? WalkButton;
    public Image? LightButton;
    public Image? RaisedButton;

    public Color OnColor = Color.White;
    public Color OffColor = Color.Black;

    /// <summary>The label colours that read on <see cref="OnColor"/> and <see cref="OffColor"/>.</summary>
    public Color OnInk = Color.Black;
    public Color OffInk = Color.White;

    public bool Walking => Animator?.Walking ?? false;

    public bool Lit => View?.Light is not null;

    public bool Raised => OuterLayer?.Raised ?? false;

    public void ToggleWalk()
    {
        if (Animator is not null)
        {
            Animator.Walking = !Animator.Walking;
        }
        ShowStates();
    }

    public void ToggleLight()
    {
        if (View is not null)
        {
            View.Light = View.Light is null ? ViewLight.Soft : null;
        }
        ShowStates();
    }

    public void ToggleRaised()
    {
        if (OuterLayer is not null)
        {
            OuterLayer.Raised = !OuterLayer.Raised;
        }
        ShowStates();
    }

    protected override void OnEnabled() => ShowStates();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.W))
        {
            ToggleWalk();
        }
        if (Input.GetKeyDown(Key.L))
        {
            ToggleLight();
        }
        if (Input.GetKeyDown(Key.V))
        {
            ToggleRaised();
        }
    }

    private void ShowStates()
    {
        Paint(WalkButton, Walking);
        Paint(LightButton, Lit);
        Paint(RaisedButton, Raised);
    }

    private void Paint(Image? button, bool on)
    {
        if (button is not null)
        {
            button.Color = on ? OnColor : OffColor;
            if (button.Node.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Color = on ? OnInk : OffInk;
            }
        }
    }
}
