using System.Globalization;
using Mirelune.DemoServer.Skins;

// Paints the skins built into the app: Skins/0.png onward in the app's resources. Run again
// after changing the painter: dotnet run --project tools/SkinGenerator [-- OUTPUT_FOLDER]
const int Count = 15;

// Numbers the skin server never uses (it serves 0 to 9999), so built-in skins are their own.
const int FirstSeed = 100_000;

var output = args.Length > 0
    ? args[0]
    : Path.Combine(FindRepositoryRoot(), "src", "Mirelune", "Resources", "Skins");
Directory.CreateDirectory(output);
for (var i = 0; i < Count; i++)
{
    // Classic, slim and 64x32 in turn; the two free skins are a classic and a slim one.
    var layout = (SkinLayout)(i % 3);
    var path = Path.Combine(output, i.ToString(CultureInfo.InvariantCulture) + ".png");
    File.WriteAllBytes(path, SkinPainter.PaintPng(FirstSeed + i, layout));
    Console.WriteLine($"{path}  {layout}");
}
return 0;

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Mirelune.sln")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Run from inside the repository, or name the output folder.");
}
