using System.Numerics;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.UI;
using Raylib_cs;
using EngineMaterial = Mirelune.Engine.Graphics.Material;
using RlMaterial = Raylib_cs.Material;

namespace Mirelune.Engine.Desktop;

/// <summary>
/// Draws the meshes below a <see cref="ModelView"/> in 3D inside its rectangle: the viewport and
/// scissor are set to the rectangle, the projection takes the rectangle's shape, depth is cleared
/// there, and afterwards the 2D state is put back. Solid meshes are drawn with back faces culled,
/// cut-out and see-through ones from both sides. Meshes are painted with their material's texture
/// and colour, shaded by the view's light when it has one (flat otherwise); an alpha-test shader
/// discards texels below the material's cutoff, so a
/// skin's transparent outer-layer pixels show what is behind them. Texture coordinates are
/// interpolated at the centroid, so multisampled edges never sample the next cell of an atlas.
/// </summary>
internal sealed class ModelPainter : IDisposable
{
    public const float NearPlane = 0.1f;
    public const float FarPlane = 1000f;

    private const string VertexShader = """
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

    private const string FragmentShader = """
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

    private readonly List<(MeshRenderer Renderer, EngineMaterial? Material)> opaque = [];
    private readonly List<(MeshRenderer Renderer, EngineMaterial? Material)> translucent = [];
    private readonly Shader shader;
    private readonly int cutoffLocation = -1;
    private readonly int ambientLocation = -1;
    private readonly int diffuseLocation = -1;
    private readonly int towardsLightLocation = -1;
    private RlMaterial material;

    public ModelPainter()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
        {
            material.Shader = shader;
            cutoffLocation = Raylib.GetShaderLocation(shader, "alphaCutoff");
            ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
            diffuseLocation = Raylib.GetShaderLocation(shader, "diffuse");
            towardsLightLocation = Raylib.GetShaderLocation(shader, "towardsLight");
        }
        else
        {
            Log.Warning("The alpha-test shader did not compile: transparent texels of 3D models will be drawn.");
        }
    }

    public void Draw(SceneNode viewNode, ModelView view, UiRect rect, UiScale scale, GpuTextureCache textures, GpuMeshCache meshes, long frame)
    {
        opaque.Clear();
        translucent.Clear();
        Collect(viewNode, isViewNode: true);
        if (opaque.Count + translucent.Count == 0)
        {
            return;
        }

        // GL puts the viewport's origin at the bottom-left, as canvas units do.
        // The canvas sits centred in the window, so its bottom band is as tall as its top one.
        var x0 = (int)MathF.Round(rect.X * scale.Scale + scale.Offset.X);
        var y0 = (int)MathF.Round(rect.Y * scale.Scale + scale.Offset.Y);
        var width = (int)MathF.Round(rect.XMax * scale.Scale + scale.Offset.X) - x0;
        var height = (int)MathF.Round(rect.YMax * scale.Scale + scale.Offset.Y) - y0;
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var renderWidth = Raylib.GetRenderWidth();
        var renderHeight = Raylib.GetRenderHeight();
        var sx = Math.Clamp(x0, 0, renderWidth);
        var sy = Math.Clamp(y0, 0, renderHeight);
        var sw = Math.Clamp(x0 + width, 0, renderWidth) - sx;
        var sh = Math.Clamp(y0 + height, 0, renderHeight) - sy;
        if (sw <= 0 || sh <= 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x0, y0, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
        Raylib.BeginMode3D(new Camera3D(view.CameraPosition, view.CameraTarget, new Vector3(0f, 1f, 0f), view.FieldOfView, CameraProjection.Perspective));
        // BeginMode3D shapes the projection after the whole window; the view has its own shape.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FieldOfView * MathF.PI / 180f, width / (double)height, NearPlane, FarPlane));
        DepthBuffer.Clear();
        SetLight(view.Light);
        foreach (var (renderer, mat) in opaque)
        {
            DrawOne(renderer, mat, textures, meshes, frame);
        }
        foreach (var (renderer, mat) in translucent)
        {
            DrawOne(renderer, mat, textures, meshes, frame);
        }
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    public void Dispose()
    {
        unsafe
        {
            // UnloadMaterial unloads the textures in its maps; those belong to the texture cache.
            material.Maps[0].Texture = DefaultTexture();
        }
        Raylib.UnloadMaterial(material);
    }

    /// <summary>The view's light for all its meshes; without one every face shows its true colour.</summary>
    private void SetLight(ViewLight? light)
    {
        if (ambientLocation < 0)
        {
            return;
        }
        Raylib.SetShaderValue(shader, ambientLocation, light?.Ambient ?? 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, diffuseLocation, light?.Diffuse ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, towardsLightLocation, light?.TowardsLight ?? new Vector3(0, 1, 0), ShaderUniformDataType.Vec3);
    }

    private void Collect(SceneNode node, bool isViewNode)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }
        var components = node.Components;
        if (!isViewNode)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ModelView { Enabled: true })
                {
                    return; // a model view inside this one draws its own meshes
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { Enabled: true, Mesh: not null } renderer)
            {
                var mat = renderer.DrawMaterial;
                (mat is { Color.A: < 1f } ? translucent : opaque).Add((renderer, mat));
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], isViewNode: false);
        }
    }

    private unsafe void DrawOne(MeshRenderer renderer, EngineMaterial? mat, GpuTextureCache textures, GpuMeshCache meshes, long frame)
    {
        if (meshes.Get(renderer.Mesh!, frame) is not { } gpuMesh)
        {
            return;
        }
        var texture = DefaultTexture();
        if (mat?.MainTexture is { } main)
        {
            if (textures.Get(main, frame) is not { } gpu)
            {
                return; // a released texture draws nothing
            }
            texture = gpu;
        }
        // Solid meshes show their front faces only (else back faces win ties at silhouette edges);
        // cut-out and see-through ones show both sides, as a skin's outer layer wants.
        var solid = mat is null || (mat.AlphaCutoff <= 0f && mat.Color.A >= 1f);
        if (solid)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = (mat?.Color ?? Graphics.Color.White).ToRaylib();
        if (cutoffLocation >= 0)
        {
            Raylib.SetShaderValue(shader, cutoffLocation, mat?.AlphaCutoff ?? 0f, ShaderUniformDataType.Float);
        }
        // System.Numerics matrices act on row vectors; raylib's on column vectors.
        Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(renderer.Transform.WorldMatrix));
    }

    private static Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
