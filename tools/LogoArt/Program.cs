using Mirelune.Tools.LogoArt;

// Draws the pack catalogue's pictures into the app's resources, as "Logo/1" onward:
// `dotnet run --project tools/LogoArt -- src/Mirelune/Resources/Logo`.
const int Scale = 4;
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: LogoArt OUTPUT_FOLDER");
    return 2;
}
Directory.CreateDirectory(args[0]);
for (var i = 0; i < Logos.All.Length; i++)
{
    var path = Path.Combine(args[0], $"{i + 1}.png");
    File.WriteAllBytes(path, Logos.All[i]().ToTexture(Scale).EncodeToPng());
    Console.WriteLine(path);
}
return 0;
