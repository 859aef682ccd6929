namespace Mirelune.Skins;

/// <summary>The body parts of a figure, numbered as the figure's children are.</summary>
public enum BodyPart
{
    Head,
    Body,
    RightArm,
    LeftArm,
    RightLeg,
    LeftLeg,
}
