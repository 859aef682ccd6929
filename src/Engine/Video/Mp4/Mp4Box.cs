namespace Mirelune.Engine.Video.Mp4;

/// <summary>One box of an MP4 file held in memory: its four-letter type and where its payload lies.</summary>
internal readonly record struct Mp4Box(string Type, int Start, int End);
