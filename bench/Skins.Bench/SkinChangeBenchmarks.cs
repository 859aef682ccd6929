using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Hosting;
using Mirelune.Skins;

namespace Mirelune.Bench.Skins;

/// <summary>
/// What one skin change costs on the main thread: the layout rule, the texture on each body
/// part's materials and the three figures' flags. Each call changes layout, so every change
/// toggles figures as a real step through the skins does.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "The harness calls [GlobalCleanup], which disposes the host.")]
public class SkinChangeBenchmarks
{
    private SteppedHost host = null!;
    private Character character = null!;
    private Texture[] skins = null!;
    private int next;

    [GlobalSetup]
    public void SetUp()
    {
        host = new SteppedHost();
        var node = host.Runtime.CreateNode("Character");
        character = node.AddComponent<Character>();
        character.player64x32 = PlayerFigure.Build(node, "player64x32", SkinModel.Legacy64x32);
        character.player64x64 = PlayerFigure.Build(node, "player64x64", SkinModel.Classic);
        character.playerSlim = PlayerFigure.Build(node, "playerSlim", SkinModel.Slim);
        host.Step();
        skins = [Skin(64, 64, 255), Skin(64, 64, 0), Skin(64, 32, 255)];
    }

    [GlobalCleanup]
    public void CleanUp() => host.Dispose();

    /// <summary>The whole change as the loaders make it.</summary>
    [Benchmark]
    public void SkinChange() => character.LoadSkinDirect(NextSkin());

    /// <summary>The layout rule's decision alone.</summary>
    [Benchmark]
    public SkinModel LayoutRule() => SkinLayoutRule.ModelOf(NextSkin());

    /// <summary>
    /// The managed half of a texture upload: the rows turned top-down into RGBA bytes. The GL
    /// upload itself needs a window and is not measured here.
    /// </summary>
    [Benchmark]
    public byte[] UploadStaging() => skins[0].ToTopDownRgba();

    /// <summary>
    /// The raised outer layer of a 64x64 skin: the six parts' meshes, as a skin change in the
    /// raised mode builds them, for an outer layer with a clear pixel in every three, so the mesh
    /// has many walls as well as tops.
    /// </summary>
    [Benchmark]
    public int RaisedOuterLayer()
    {
        var vertices = 0;
        foreach (var part in Enum.GetValues<BodyPart>())
        {
            vertices += SkinVoxelMesh.Build(outerSkin, part, SkinModel.Classic)?.Positions.Length ?? 0;
        }
        return vertices;
    }

    private readonly Texture outerSkin = OuterSkin();

    /// <summary>Every pixel opaque but one in three, each with its own colour.</summary>
    private static Texture OuterSkin()
    {
        var texture = new Texture(64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 90, (byte)((x + y) % 3 == 0 ? 0 : 255)));
            }
        }
        texture.Apply();
        return texture;
    }

    private Texture NextSkin()
    {
        next = (next + 1) % skins.Length;
        return skins[next];
    }

    private static Texture Skin(int width, int height, byte testPixelAlpha)
    {
        var texture = new Texture(width, height);
        texture.Pixels.Fill(new Color32(120, 90, 60));
        texture.SetPixel(50, 44, new Color32(120, 90, 60, testPixelAlpha));
        texture.Apply();
        return texture;
    }
}
