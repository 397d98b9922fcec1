namespace Corvane.ContentApp;

/// <summary>
/// Content ids and manifest file names become folder and file names of the local store. Only a plain single
/// path segment is accepted, so outside text can never reach a file outside its package folder.
/// </summary>
public static class PackageNames
{
    public static bool IsPlainSegment(string? name)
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
