/*
 * Replays a sketch with raylib and measures how fast it draws. Window, textures, meshes, shader
 * and text layouts are prepared first, in that order, since loading needs the window's GL context.
 * DrawFrame then goes through the items in list order and hands 3D views to DrawView, which works
 * out each part's placement from the clock. The warm-up frames and the optional picture come
 * before the timed loop, so neither counts in the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mirelune.Bench.PagerFps;
using Raylib_cs;

// The floor for bench/PagerFps: raylib alone drawing what a sketch of one of the app's screens
// lists (rectangles, texts, 3D views of textured boxes turning like the app's figures, their
// limbs swinging and their faces lit as the app's are when the sketch says so) in the
// same window (450x800, 4x MSAA, vsync off, no frame cap), with no scene, layout or caches of
// ours. It prints "fps N" after counting frames for the given seconds, and "cpu MS": the main
// thread's CPU time per frame.
// With a third argument it also saves its picture there, to set beside the app's.
//   PagerFpsBare SKETCH.json SECONDS [PICTURE.png]
var sketch = JsonSerializer.Deserialize<ScreenSketch>(File.ReadAllText(args[0])) ?? throw new InvalidDataException("no sketch");
// The invariant culture makes "2.5" parse alike on machines that use a decimal comma.
var seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
var picture = args.Length > 2 ? args[2] : null;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Has to precede InitWindow, since multisampling is chosen when the window is created.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(sketch.WindowWidth, sketch.WindowHeight, "Mirelune");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.SetTargetFPS(0);

// ToArray loads everything here, in the sketch's order, so that a part's texture index is also the
// index into this array. Point filtering keeps the texels sharp-edged when enlarged.
var textures = sketch.Textures.Select(file =>
{
    var texture = Raylib.LoadTexture(file);
    Raylib.SetTextureFilter(texture, TextureFilter.Point);
    return texture;
}).ToArray();
var meshes = sketch.Meshes.Select(Upload).ToArray();
var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
var cutoffLocation = Raylib.GetShaderLocation(shader, "alphaCutoff");
var ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
var diffuseLocation = Raylib.GetShaderLocation(shader, "diffuse");
var towardsLightLocation = Raylib.GetShaderLocation(shader, "towardsLight");
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
// Wraps raylib's built-in white texture for parts without one, so the shader's multiplication
// leaves their colour unchanged.
var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

// One font per weight and raster size. This and fontSizes must be set before texts is built,
// because Layout reaches both through FontFor.
var fonts = new Dictionary<(bool, int), Font>();
int[] fontSizes = [16, 24, 32, 48, 64, 96, 128];
// Texts are laid out once, before the frames: font, lines and where each line starts.
var texts = sketch.Items.Select(item => item.Kind == SketchItem.Label ? Layout(item) : null).ToArray();
var background = ToColor(sketch.Background);

// Warm-up frames that are not counted, so first-use costs fall outside the measurement.
for (var i = 0; i < 120; i++)
{
    DrawFrame();
}
if (picture is not null)
{
    DrawFrame();
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, picture);
    Raylib.UnloadImage(image);
}
var frames = 0;
// Read just outside the stopwatch's span. Where ThreadCpu returns zero, as on Windows, the cpu
// line shows 0.000.
var cpu = ThreadCpu.Now();
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    DrawFrame();
    frames++;
}
// The last frame may run past the requested time, so the rate divides by the time really taken:
// 3000 frames in 10.002 seconds print as 299.9.
var elapsed = clock.Elapsed;
cpu = ThreadCpu.Now() - cpu;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {frames / elapsed.TotalSeconds:F1}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu {cpu.TotalMilliseconds / frames:F3}"));
Raylib.CloseWindow();
return 0;

void DrawFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    for (var i = 0; i < sketch.Items.Count; i++)
    {
        var item = sketch.Items[i];
        var box = new Rectangle(item.X, item.Y, item.Width, item.Height);
        switch (item.Kind)
        {
            // The guarded case must stay ahead of the plain one, which takes the square
            // rectangles. A segment count of 0 lets raylib choose how finely to round the corners.
            case SketchItem.Rect when item.Roundness > 0f:
                Raylib.DrawRectangleRounded(box, item.Roundness, 0, ToColor(item.Color));
                break;
            case SketchItem.Rect:
                Raylib.DrawRectangleRec(box, ToColor(item.Color));
                break;
            case SketchItem.Label:
                // texts runs parallel to the items and is filled for each label, so the entry
                // cannot be null here.
                var text = texts[i]!;
                foreach (var (line, at) in text.Lines)
                {
                    Raylib.DrawTextEx(text.Font, line, at, item.FontPixels, 0f, ToColor(item.Color));
                }
                break;
            case SketchItem.Model:
                DrawView(item.View!, box);
                break;
        }
    }
    Rlgl.DrawRenderBatchActive();
    Raylib.EndDrawing();
}

// Places the block of lines vertically, then each line horizontally by its own width. With Y 100,
// height 60 and two lines of 20 pixels, a centred block starts at 100 + (60 - 40) / 2 = 110 and
// its second line at 130.
LaidOutText Layout(SketchItem item)
{
    var font = FontFor(item.Bold, item.FontPixels);
    var text = Wrap(item, font);
    var height = text.Length * item.FontPixels;
    var top = item.Vertical switch { 0 => item.Y, 1 => item.Y + (item.Height - height) / 2f, _ => item.Y + item.Height - height };
    var lines = new (string, Vector2)[text.Length];
    for (var l = 0; l < text.Length; l++)
    {
        var width = Raylib.MeasureTextEx(font, text[l], item.FontPixels, 0f).X;
        var left = item.Horizontal switch { 0 => item.X, 1 => item.X + (item.Width - width) / 2f, _ => item.X + item.Width - width };
        lines[l] = (text[l], new Vector2(left, top + l * item.FontPixels));
    }
    return new LaidOutText(font, lines);
}

unsafe void DrawView(SketchView view, Rectangle box)
{
    // The width is the difference of the rounded edges, so the right edge lands on its own nearest
    // pixel: X 10.4 and width 20.3 give 10 to 31, 21 pixels wide.
    var x0 = (int)MathF.Round(box.X);
    var width = (int)MathF.Round(box.X + box.Width) - x0;
    var height = (int)MathF.Round(box.Height);
    // GL counts from the bottom of the window: in an 800 pixel window, a box at Y 100 that is 300
    // high starts at 400.
    var y0 = sketch.WindowHeight - (int)MathF.Round(box.Y) - height;
    // Flushes the 2D shapes batched so far; otherwise they would be drawn later, inside this
    // view's viewport and scissor.
    Rlgl.DrawRenderBatchActive();
    Rlgl.Viewport(x0, y0, width, height);
    Rlgl.EnableScissorTest();
    Rlgl.Scissor(x0, y0, width, height);
    Raylib.BeginMode3D(new Camera3D(ToVector(view.CameraPosition), ToVector(view.CameraTarget), new Vector3(0f, 1f, 0f), view.FieldOfView, CameraProjection.Perspective));
    // BeginMode3D has just set a projection with the window's proportions, so this must follow it
    // to use the box's own, 0.75 for 300x400.
    Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FieldOfView * MathF.PI / 180f, width / (double)height, 0.1, 1000.0));
    var time = (float)Raylib.GetTime();
    // Yaw follows the clock and not the frame count, so speed does not depend on frame rate.
    // Starting at 30 degrees with 20 per second, after 20 seconds it is 430 % 360 = 70 degrees,
    // then turned into radians.
    var yaw = (view.Yaw + view.DegreesPerSecond * time) % 360f * MathF.PI / 180f;
    // Scale, then turn, then the pivot's place; the order matters, as each factor applies to the
    // result of the one before.
    var pivot = Matrix4x4.CreateScale(ToVector(view.PivotScale)) * Matrix4x4.CreateRotationY(yaw) * ToMatrix(view.PivotBase);
    // Ordered as ambient, diffuse, then the direction towards the light. Without a light the
    // ambient is 1 and the diffuse 0, so the direction has no effect.
    var light = view.Light ?? [1f, 0f, 0f, 1f, 0f];
    Raylib.SetShaderValue(shader, ambientLocation, light[0], ShaderUniformDataType.Float);
    Raylib.SetShaderValue(shader, diffuseLocation, light[1], ShaderUniformDataType.Float);
    Raylib.SetShaderValue(shader, towardsLightLocation, new Vector3(light[2], light[3], light[4]), ShaderUniformDataType.Vec3);
    foreach (var part in view.Parts)
    {
        var place = ToMatrix(part.LocalToPivot);
        // For a limb, LocalToPivot holds only the mesh's place within its part. The pose for this
        // moment is applied next, and PartToPivot then carries the result to the pivot.
        if (part.BodyPart >= 0)
        {
            var bodyPart = (Mirelune.Skins.BodyPart)part.BodyPart;
            var turn = Mirelune.Skins.FigurePose.Rotation(bodyPart, time, view.Walking ? 1f : 0f);
            var at = Mirelune.Skins.FigurePose.Position(ToVector(part.Rest!), ToVector(part.Joint!), turn);
            place = place * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at) * ToMatrix(part.PartToPivot!);
        }
        // Parts with cut-out texels are drawn from both sides, so that the inside of the far faces
        // shows through the holes.
        if (part.AlphaCutoff > 0f)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
        material.Maps[0].Texture = part.Texture >= 0 ? textures[part.Texture] : white;
        Raylib.SetShaderValue(shader, cutoffLocation, part.AlphaCutoff, ShaderUniformDataType.Float);
        // System.Numerics keeps the translation in the last row while raylib expects it in the
        // last column, hence the transpose.
        Raylib.DrawMesh(meshes[part.Mesh], material, Matrix4x4.Transpose(place * pivot));
    }
    Raylib.EndMode3D();
    // Puts back the state changed above, or later 2D items would be clipped and squeezed into this
    // view's box.
    Rlgl.EnableBackfaceCulling();
    Rlgl.DisableScissorTest();
    Rlgl.Viewport(0, 0, sketch.WindowWidth, sketch.WindowHeight);
}

// A need of 20 pixels loads size 24, and anything above 128 is drawn enlarged from 128. Null and 0
// in the load call ask for raylib's default character set.
Font FontFor(bool bold, float pixels)
{
    // The same few rasterised sizes as the app's font library: the nearest at or above the need.
    var size = fontSizes.FirstOrDefault(s => s >= pixels, fontSizes[^1]);
    if (!fonts.TryGetValue((bold, size), out var font))
    {
        var file = bold ? sketch.BoldFont : sketch.RegularFont;
        font = file is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(file, size, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, size)] = font;
    }
    return font;
}

// Greedy word wrap to the item's width.
string[] Wrap(SketchItem item, Font font)
{
    if (!item.Wrap)
    {
        return [item.Text!];
    }
    var result = new List<string>();
    var line = "";
    foreach (var word in item.Text!.Split(' '))
    {
        var candidate = line.Length == 0 ? word : line + " " + word;
        // The first word of a line is accepted whatever its width, so an overlong word stands
        // alone and is not broken. The half pixel absorbs rounding: in a width of 100, a line of
        // 100.4 stays and one of 100.6 wraps.
        if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, item.FontPixels, 0f).X > item.Width + 0.5f)
        {
            result.Add(line);
            line = word;
        }
        else
        {
            line = candidate;
        }
    }
    // The line still being built is added after the loop, so even an empty text yields one line.
    result.Add(line);
    return [.. result];
}

// Copies the arrays into memory from raylib's own allocator, which the mesh then refers to. Three
// floats make a vertex and three indices a triangle, so 72 floats and 36 indices give 24 vertices
// and 12 triangles.
static unsafe Mesh Upload(SketchMesh source)
{
    var count = source.Positions.Length / 3;
    var mesh = new Mesh
    {
        VertexCount = count,
        TriangleCount = source.Indices.Length / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(source.Positions.Length * sizeof(float))),
        TexCoords = (float*)Raylib.MemAlloc((uint)(source.Uvs.Length * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(source.Normals.Length * sizeof(float))),
        Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort))),
    };
    source.Positions.CopyTo(new Span<float>(mesh.Vertices, source.Positions.Length));
    source.Uvs.CopyTo(new Span<float>(mesh.TexCoords, source.Uvs.Length));
    source.Normals.CopyTo(new Span<float>(mesh.Normals, source.Normals.Length));
    for (var i = 0; i < source.Indices.Length; i++)
    {
        // raylib's indices are 16 bits wide, so a mesh must keep its vertex numbers at 65535 or
        // below.
        mesh.Indices[i] = (ushort)source.Indices[i];
    }
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}

static Color ToColor(byte[] c) => new(c[0], c[1], c[2], c[3]);

static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);

static Matrix4x4 ToMatrix(float[] m) =>
    new(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);

/// <summary>A text's font and its lines, each with where it starts in the window.</summary>
internal sealed record LaidOutText(Font Font, (string Line, Vector2 At)[] Lines);

/// <summary>
/// A textured shader that discards texels below a cutoff, as skins' outer layers need, lit by an
/// ambient and a directional light (ambient 1 and diffuse 0 draw it flat).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// raylib finds the attributes and matrices by these names, so renaming one breaks the link.
    /// Centroid sampling keeps texture coordinates inside the triangle at multisampled edges, where
    /// they could otherwise pick up neighbouring texels. The 0.0 in the normal's fourth component
    /// keeps translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        centroid out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A cutoff of 0 discards nothing, since alpha is never below it. With ambient 0.4 and diffuse
    /// 0.8, a face towards the light reaches 1.2 and is capped at 1, and one turned away keeps 0.4.
    /// Only the surface normal is normalised here, so towardsLight must arrive with unit length.
    /// </summary>
    public const string Fragment = """
        #version 330
        centroid in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        uniform float ambient;
        uniform float diffuse;
        uniform vec3 towardsLight;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (texel.a < alphaCutoff) discard;
            float light = min(1.0, ambient + diffuse * max(dot(normalize(fragNormal), towardsLight), 0.0));
            finalColor = vec4(texel.rgb * light, texel.a);
        }
        """;
}
