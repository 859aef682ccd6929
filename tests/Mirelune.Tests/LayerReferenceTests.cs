using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Mirelune.Tests;

/// <summary>
/// The layers reference each other one way, as README.md's layout section draws them. Read from
/// the project files, and inside the app from the namespaces each file names, so a reference
/// that points back fails here before it grows roots.
/// </summary>
public sealed partial class LayerReferenceTests
{
    /// <summary>What each project may reference. Every project under src/ must be listed, so a new layer is placed on purpose.</summary>
    private static readonly Dictionary<string, string[]> MayReference = new()
    {
        ["src/Files"] = [],
        ["src/Engine"] = ["src/Files"],
        ["src/Engine.Desktop"] = ["src/Engine"],
        ["src/Platform"] = ["src/Engine"],
        ["src/DemoServer"] = ["src/Files"],
        ["src/Mirelune"] = ["src/Files", "src/Engine", "src/Engine.Desktop", "src/Platform", "src/DemoServer"],
        ["tests/Engine.Tests"] = ["src/Engine", "src/DemoServer"],
        ["tests/Engine.Desktop.Tests"] = ["src/Engine", "src/Engine.Desktop"],
        ["tests/Platform.Tests"] = ["src/Platform"],
        ["tests/DemoServer.Tests"] = ["src/DemoServer"],
    };

    private static readonly string Root = FindRoot();

    [Fact]
    public void Every_project_references_only_the_layers_below_it()
    {
        var wrong = new List<string>();
        foreach (var (project, allowed) in MayReference)
        {
            wrong.AddRange(References(project).Except(allowed).Select(target => $"{project} -> {target}"));
        }
        Assert.True(wrong.Count == 0, "references that point the wrong way:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void Every_source_project_has_its_place_in_the_layers()
    {
        var unplaced = Directory.GetFiles(Path.Combine(Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(file => Relative(Path.GetDirectoryName(file)!))
            .Where(project => !MayReference.ContainsKey(project));
        Assert.True(!unplaced.Any(), "projects with no place in the layers: " + string.Join(", ", unplaced));
    }

    /// <summary>
    /// Inside the app: only Program.cs knows the desktop host, only it and AppSettings.cs know the
    /// demo server's routes, and the app's own folders never reach back into scene/, which builds them.
    /// </summary>
    [Fact]
    public void The_app_folders_name_only_what_they_may_know()
    {
        var app = Path.Combine(Root, "src", "Mirelune");
        var wrong = new List<string>();
        foreach (var file in Directory.GetFiles(app, "*.cs", SearchOption.AllDirectories).Where(f => !IsBuildOutput(f)))
        {
            var path = Path.GetRelativePath(app, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            var folder = path.Contains('/') ? path[..path.IndexOf('/')] : "";
            if (path != "Program.cs" && DesktopHost().IsMatch(text))
            {
                wrong.Add($"{path} names the desktop host");
            }
            if (path is not ("Program.cs" or "AppSettings.cs") && DemoServer().IsMatch(text))
            {
                wrong.Add($"{path} names the demo server");
            }
            if (folder is "app" or "sdk" or "ads" or "util" && SceneBuilders().IsMatch(text))
            {
                wrong.Add($"{path} names the scene builders");
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [GeneratedRegex(@"\bEngine\.Desktop\b")]
    private static partial Regex DesktopHost();

    [GeneratedRegex(@"\bDemoServer\b")]
    private static partial Regex DemoServer();

    // The builders' namespace, imported or written out; the engine's scene lives in Mirelune.Engine.
    [GeneratedRegex(@"\bMirelune\.Scene\b|(?<![\w.])Scene\.[A-Z]")]
    private static partial Regex SceneBuilders();

    private static IEnumerable<string> References(string project)
    {
        var folder = Path.Combine(Root, project);
        var file = Directory.GetFiles(folder, "*.csproj").Single();
        return XDocument.Load(file).Descendants("ProjectReference")
            .Select(reference => Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, reference.Attribute("Include")!.Value.Replace('\\', '/'))))!)
            .Select(Relative);
    }

    private static string Relative(string folder) => Path.GetRelativePath(Root, folder).Replace('\\', '/');

    private static bool IsBuildOutput(string file) =>
        file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
        || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal);

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirelune.sln")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException($"no Mirelune.sln above {AppContext.BaseDirectory}");
    }
}
