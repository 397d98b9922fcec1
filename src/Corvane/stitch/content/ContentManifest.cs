using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>The file list of a content package, stored as its "manifest".</summary>
[Serializable]
public class ContentManifest
{
    [Serialized] private int _version;
    [Serialized] private List<FileProperties> _filesList = [];

    public ContentManifest()
    {
    }

    public ContentManifest(int version) => _version = version;

    public int Version => _version;

    public int FilesCount => _filesList?.Count ?? 0;

    /// <summary>The list itself; callers iterate and edit it in place.</summary>
    public List<FileProperties> FilesList => _filesList ??= [];

    /// <summary>Appends the entry unless one with the same file name is listed; the first entry of a name stays.</summary>
    public void AddFileToList(FileProperties fileProperties)
    {
        foreach (var f in FilesList)
        {
            if (f.FileName == fileProperties.FileName)
            {
                Log.Info("ContentManifest : File with ID " + fileProperties.FileName + " already exist in manifest.");
                return;
            }
        }
        FilesList.Add(fileProperties);
    }

    public List<FileProperties> GetAllFilesOfPriority(DownloadPriority priority) =>
        FilesList.Where(f => f.Priority == priority).ToList();

    /// <summary>Removes that entry object; an equal entry that is another object stays.</summary>
    public void RemoveFileFromList(FileProperties fileProperties)
    {
        var list = FilesList;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], fileProperties))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public string ToJson() => JsonRecords.ToJson(this);
}
