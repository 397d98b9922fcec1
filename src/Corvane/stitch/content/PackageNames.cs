using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>
/// Content ids and manifest file names become folder and file names of the local store. Only a plain single
/// path segment is accepted, so outside text can never reach a file outside its package folder.
/// </summary>
public static class PackageNames
{
    /// <summary>Plain as written and once decoded (<see cref="PathSegments.IsPlain"/>).</summary>
    public static bool IsPlainSegment(string? name) => PathSegments.IsPlain(name);

    /// <summary>
    /// The one check of a content address (a pattern's folder and its id on the server), from a file name, a typed
    /// id or an upload list: an address that is not a plain name is refused with an error line.
    /// </summary>
    public static bool CheckAddress(string? address, string caller, object? context = null)
    {
        if (IsPlainSegment(address))
            return true;
        Log.Error(caller + " : content address \"" + address + "\" refused: a content address is a plain folder name", context);
        return false;
    }
}
