using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Mirelune.Sdk;

/// <summary>
/// Undoes the character escapes that configuration servers put into their documents (\/, \uXXXX,
/// \n ...), by the escape rules of regular expressions. A backslash before a letter, digit or
/// underscore that is no known escape is an error, and so is a short \x or \u.
/// </summary>
public static class ConfigUnescape
{
    public static bool TryUnescape(string text, [NotNullWhen(true)] out string? unescaped, [NotNullWhen(false)] out string? error)
    {
        try
        {
            unescaped = Regex.Unescape(text);
            error = null;
            return true;
        }
        catch (RegexParseException ex)
        {
            unescaped = null;
            error = ex.Message;
            return false;
        }
    }
}
