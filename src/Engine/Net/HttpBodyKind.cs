/*
 * Tells HttpService whether to decode a body and whether failures may be write errors.
 */
namespace Mirelune.Engine.Net;

internal enum HttpBodyKind
{
    Bytes,
    Texture,
    File,
}
