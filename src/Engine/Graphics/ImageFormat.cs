namespace Mirelune.Engine.Graphics;

/// <summary>The image files the app decodes.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
}
