namespace Corvane.Tutorial.Data;

/// <summary>The manager's record in the save document: one entry per tutorial, written when it completes.</summary>
public sealed class TutorialSaveData
{
    public List<TutorialSaveInfo> tutorials = [];

    /// <summary>The first entry of each tutorial id, rebuilt at load.</summary>
    [NonSerialized]
    public Dictionary<string, TutorialSaveInfo> Cache = new(StringComparer.Ordinal);

    /// <summary>Rebuilds the cache from the stored list, the first entry of each id winning.</summary>
    public void RebuildCache()
    {
        Cache.Clear();
        tutorials.RemoveAll(t => t is null);
        foreach (var info in tutorials)
            Cache.TryAdd(info.tutorialId ?? "", info);
    }

    public void Add(TutorialSaveInfo info)
    {
        tutorials.Add(info);
        Cache.TryAdd(info.tutorialId, info);
    }

    public void Clear()
    {
        tutorials.Clear();
        Cache.Clear();
    }
}

public sealed class TutorialSaveInfo
{
    public string tutorialId = "";

    /// <summary>The step current when the entry was written.</summary>
    public string tutorialStep = "";

    public bool isComplete;
}
