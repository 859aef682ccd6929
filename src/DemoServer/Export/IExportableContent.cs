namespace Mirelune.DemoServer.Export;

/// <summary>A group of demo endpoints whose answers are plain files, so that any static web server can serve them as they are.</summary>
public interface IExportableContent
{
    /// <summary>The group's files, with every link in them made from <paramref name="baseAddress"/> (ending in '/').</summary>
    IEnumerable<ExportFile> Files(Uri baseAddress);
}
