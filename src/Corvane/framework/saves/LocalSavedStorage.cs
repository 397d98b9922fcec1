using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>The save document in "save.json" of the persistent data folder. Always synchronised.</summary>
public class LocalSavedStorage : BaseStorage
{
    public const string FILE_NAME = "save.json";

    public override void Synchronize(Action<BaseStorage, bool> callbackComplete)
    {
        Log.Info("LocalSavedStorage: Synchronize", this);
        base.Synchronize(callbackComplete);
        KeepUnreadableDocumentAside();
        SynchronizeComplete(true);
    }

    // A document that cannot be read would be replaced by the first write; it is moved aside instead, so the
    // player's data can still be recovered from it. A document read differently from its text (a key given
    // twice, a member nested too deep) is read as a browser reads it, and what it held is copied aside first.
    private void KeepUnreadableDocumentAside()
    {
        try
        {
            if (!DataFiles.FileExists(FILE_NAME))
                return;
            var text = DataFiles.ReadText(FILE_NAME);
            string? problem;
            JsonReadResult? read = null;
            try
            {
                read = JSON.Read(text);
                problem = ShapeProblem(read.Root);
            }
            catch (Exception e) when (e is not (IOException or UnauthorizedAccessException))
            {
                problem = e.Message;
            }
            if (problem is null)
            {
                KeepDamagedMembersAside(text, read!);
                return;
            }
            var aside = FreeAsideName();
            DataFiles.Move(FILE_NAME, aside);
            Log.Error("LocalSavedStorage: unreadable " + FILE_NAME + " kept as " + aside + ": " + problem, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalSavedStorage: cannot check " + FILE_NAME + ": " + e.Message, this);
        }
    }

    private void KeepDamagedMembersAside(string text, JsonReadResult read)
    {
        if (read.Problems.Count == 0)
            return;
        if (read.RootDamaged)
        {
            var copy = FreeAsideName();
            DataFiles.WriteText(copy, text, atomic: true);
            Log.Error("LocalSavedStorage: " + FILE_NAME + " is read as a browser reads it, its text is kept as " + copy + ": "
                + string.Join("; ", read.Problems.Where(p => p.Member.Length == 0)), this);
        }
        foreach (var member in read.DamagedMembers)
            SaveAside.Keep(member, read.RawMember(member) ?? "", string.Join("; ", read.Problems.Where(p => p.Member == member)), this);
    }

    // The document is an object of members that are each an object (a record's or a saveable's); anything
    // else was not written by this game, and reading it would only bring defaults that overwrite it.
    private static string? ShapeProblem(JsonNode? document)
    {
        if (document is not JsonObject members)
            return "the document is " + (document?.GetValueKind().ToString() ?? "null") + ", not an object";
        foreach (var (key, value) in members)
            if (value is not JsonObject)
                return "member " + key + " is " + (value?.GetValueKind().ToString() ?? "null") + ", not an object";
        return null;
    }

    private static string FreeAsideName()
    {
        var stamp = Time.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = FILE_NAME + ".unreadable-" + stamp;
        for (var i = 1; DataFiles.FileExists(name); i++)
            name = FILE_NAME + ".unreadable-" + stamp + "-" + i;
        return name;
    }

    /// <summary>Replaces the file through a temporary one, so a crash mid-write leaves the previous document whole.</summary>
    public override void Save(string json)
    {
        Log.Info("LocalSavedStorage: Save", this);
        DataFiles.WriteText(FILE_NAME, json, atomic: true);
    }

    public override JsonNode? Load()
    {
        if (!DataFiles.FileExists(FILE_NAME))
        {
            Log.Info("LocalSavedStorage: Load failed", this);
            return null;
        }
        Log.Info("LocalSavedStorage: Load success", this);
        try
        {
            return JSON.Parse(DataFiles.ReadText(FILE_NAME));
        }
        catch (Exception e)
        {
            // Whatever the reader throws: the synchronisation already kept an unreadable document aside.
            Log.Error(e.Message, this);
            return null;
        }
    }

    public override async Task Delete()
    {
        await base.Delete();
        // A delete the player asked for (forget-me) is no error; a failing one below is.
        Log.Info("LocalSavedStorage: Delete", this);
        try
        {
            DataFiles.DeleteFile(FILE_NAME);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message, this);
        }
    }
}
