using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Graphics;
using Mirelune.Engine.Storage;

namespace Mirelune.Platform;

/// <summary>
/// The gallery of the desktop: an album is a folder under the pictures folder (--pictures-dir,
/// or the user's Pictures folder). Names come from the caller and must stay inside it, so an
/// album or file name with a path separator, or "." or "..", is refused, and any other is made one
/// that every platform takes.
/// </summary>
public sealed class DesktopGallerySaver : IGallerySaver
{
    private const int MaxCopies = 10000;

    public DesktopGallerySaver(string? picturesDir = null) => PicturesFolder = Path.GetFullPath(picturesDir ?? UserPicturesFolder());

    public string PicturesFolder { get; }

    public GallerySaveResult SaveImageToGallery(Texture? texture, string album, string fileName)
    {
        if (texture is null || !texture.IsAlive)
        {
            Log.Warning("Gallery: there is no image to save.");
            return new GallerySaveResult(GallerySaveStatus.Refused, Error: "no image");
        }
        if (!SafeFileName.TryMake(album, out var safeAlbum, out var refusal) || !SafeFileName.TryMake(fileName, out var safeName, out refusal))
        {
            return Fail($"'{album}/{fileName}' is not a plain album and file name ({refusal})");
        }
        (album, fileName) = (safeAlbum, safeName);

        try
        {
            var folder = Path.Combine(PicturesFolder, album);
            // A link in the album's place would lead the picture out of the pictures folder.
            if (FileEntry.Inspect(folder).Kind is not (FileEntryKind.Directory or FileEntryKind.Missing))
            {
                return Fail($"the album '{folder}' is not a folder");
            }
            Directory.CreateDirectory(folder);
            var png = texture.EncodeToPng();
            for (var copy = 1; copy <= MaxCopies; copy++)
            {
                var path = Path.Combine(folder, copy == 1 ? fileName + ".png" : $"{fileName} ({copy}).png");
                try
                {
                    // CreateNew never overwrites a picture that is already there.
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    file.Write(png);
                    file.Flush(flushToDisk: true);
                    Log.Info($"Gallery: saved '{path}'.");
                    return new GallerySaveResult(GallerySaveStatus.Saved, path);
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Taken: try the next number.
                }
            }
            return Fail($"album '{album}' already holds {MaxCopies} pictures named '{fileName}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(ex.Message);
        }
    }

    private static GallerySaveResult Fail(string reason)
    {
        Log.Error($"Gallery: the picture was not saved: {reason}.");
        return new GallerySaveResult(GallerySaveStatus.Failed, Error: reason);
    }

    private static string UserPicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : pictures;
    }
}
