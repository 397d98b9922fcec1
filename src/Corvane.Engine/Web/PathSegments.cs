namespace Corvane.Engine;

/// <summary>
/// The one check of a name that becomes one segment of a local path or a server path: not empty, not "." or
/// "..", no separator ("/", "\", ":") and no control character, neither as written nor once its percent escapes
/// are decoded, since a server or a later step may decode it ("..%2F" is "../").
/// </summary>
public static class PathSegments
{
    public static bool IsPlain(string? name) =>
        IsPlainAsWritten(name) && IsPlainAsWritten(Uri.UnescapeDataString(name!));

    /// <summary>Every "/"-separated segment of a relative path is plain (so the path has no empty segment either).</summary>
    public static bool IsPlainPath(string? path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(IsPlain);

    private static bool IsPlainAsWritten(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
            return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
                return false;
        }
        return true;
    }
}
