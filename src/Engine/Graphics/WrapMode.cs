/*
 * Names two modes, of which Repeat is the value of an unset field.
 */
namespace Mirelune.Engine.Graphics;

public enum WrapMode
{
    Repeat,
    Clamp,
}
