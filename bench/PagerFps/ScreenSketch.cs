namespace Mirelune.Bench.PagerFps;

/// <summary>
/// What one screen of the app draws, in window pixels and in drawing order: plain rectangles,
/// lines of text, and 3D views of textured boxes. The pager benchmark writes it from the app's
/// scene, and the bare raylib program reads it to draw the same with nothing of ours.
/// </summary>
internal sealed record ScreenSketch(
    int WindowWidth,
    int WindowHeight,
    byte[] Background,
    string? RegularFont,
    string? BoldFont,
    List<string> Textures,
    List<SketchMesh> Meshes,
    List<SketchItem> Items);

/// <summary>A rectangle (roundness 0 is square), a text, or a 3D view, as its kind says.</summary>
internal sealed record SketchItem(
    string Kind,
    float X,
    float Y,
    float Width,
    float Height,
    byte[] Color,
    float Roundness = 0f,
    string? Text = null,
    float FontPixels = 0f,
    bool Bold = false,
    bool Wrap = false,
    int Horizontal = 0,
    int Vertical = 0,
    SketchView? View = null)
{
    public const string Rect = "rect";
    public const string Label = "text";
    public const string Model = "view";
}

/// <summary>
/// A 3D view: its camera, and boxes placed relative to a pivot that turns about the vertical
/// axis at a steady rate (the figure turner), whose own place is <see cref="PivotBase"/>. With a
/// light (ambient, diffuse, then the direction towards the light) the boxes are shaded; with
/// <see cref="Walking"/> the figure's limbs swing through the walk cycle.
/// </summary>
internal sealed record SketchView(
    float[] CameraPosition,
    float[] CameraTarget,
    float FieldOfView,
    float Yaw,
    float DegreesPerSecond,
    float[] PivotScale,
    float[] PivotBase,
    List<SketchPart> Parts,
    float[]? Light = null,
    bool Walking = false);

/// <summary>
/// One box: its mesh and texture by index (-1: plain white), alpha cutoff and place under the
/// pivot. A box of a moving body part (<see cref="BodyPart"/> 0 to 5) is placed instead by
/// <see cref="LocalToPivot"/> (box to part), the part's pose at the moment, then
/// <see cref="PartToPivot"/> (the figure under the pivot); the pose turns the part about
/// <see cref="Joint"/> from its <see cref="Rest"/> position.
/// </summary>
internal sealed record SketchPart(
    int Mesh,
    int Texture,
    float AlphaCutoff,
    float[] LocalToPivot,
    int BodyPart = -1,
    float[]? Rest = null,
    float[]? Joint = null,
    float[]? PartToPivot = null);

/// <summary>Vertices with texture coordinates already top-down (as raylib's textures run), and triangles.</summary>
internal sealed record SketchMesh(float[] Positions, float[] Uvs, float[] Normals, int[] Indices);
