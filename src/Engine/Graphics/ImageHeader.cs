namespace Mirelune.Engine.Graphics;

/// <summary>What an image file's header declares, read without decoding a pixel.</summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height);
