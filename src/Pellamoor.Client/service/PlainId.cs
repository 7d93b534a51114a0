namespace Pellamoor.Service;

/// <summary>
/// The ids that may go into a request path: ASCII letters, digits, "-" and "_", at least one. Anything
/// else ("/", "?", "#", "%", "..", spaces, other scripts) could change where a request goes.
/// </summary>
public static class PlainId
{
    public static bool IsPlain(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return false;
        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
                return false;
        }

        return true;
    }
}
