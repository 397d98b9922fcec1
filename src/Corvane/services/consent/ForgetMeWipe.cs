using System.Collections;
using System.Globalization;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane;

/// <summary>
/// Makes forget-me all or nothing across a kill: its mark is written before anything is deleted and removed
/// after the last deletion, and a start that finds the mark finishes the wipe before any service loads.
/// After the wipe nothing of the forgotten player is written back (<see cref="IsForgotten"/>).
/// </summary>
public static class ForgetMeWipe
{
    /// <summary>The mark in the data folder, there from the start of a forget-me to the end of its wipe.</summary>
    public const string MARK_FILE = "forget-me.begun";

    private const string ContentStore = "content";
    private const float CloudSeconds = 5f;

    static ForgetMeWipe() => GameHost.RegisterStaticReset(() => IsForgotten = false);

    /// <summary>The player was wiped in this run: quit and pause hooks write nothing more to the data folder.</summary>
    public static bool IsForgotten { get; private set; }

    public static bool IsBegun => DataFiles.FileExists(MARK_FILE);

    internal static void Begin() => DataFiles.WriteText(MARK_FILE, Time.Now.ToString("o", CultureInfo.InvariantCulture), atomic: true);

    internal static void End()
    {
        DataFiles.DeleteFile(MARK_FILE);
        IsForgotten = true;
    }

    /// <summary>The pictures of the player's play: the shared screenshot and the recorded replay videos.</summary>
    internal static void DeletePictures()
    {
        DataFiles.DeleteFile(Corvane.Stitch.ContentShareHandler.ScreenshotFileName);
        DataFiles.DeleteDirectory(Mp4Recording.Folder);
    }

    /// <summary>
    /// Every preference goes; when the data lake has not accepted the erasure yet, what it needs to send it at
    /// the next start is kept, and owed even when the kill came before it was asked for.
    /// </summary>
    internal static void WipePreferences()
    {
        var owed = !Preferences.HasKey(CDL.PF_KEY_FORGOTTEN) && Preferences.HasKey(CDL.PF_KEY_USER_ID);
        var resend = owed ? CDL.KeepForResend() : null;
        Preferences.InOneWrite(() =>
        {
            Preferences.DeleteAll();
            resend?.Invoke();
            if (owed)
                Preferences.SetInt(CDL.PF_KEY_FORGET_ME, 1);
        });
    }

    /// <summary>
    /// At start, before any service is created: a forget-me that began on an earlier run and did not end has
    /// its local part finished here; <see cref="FinishCloudAtStart"/> deletes the cloud copy and ends it.
    /// False when there is none.
    /// </summary>
    public static bool FinishLocalAtStart()
    {
        if (!IsBegun)
            return false;
        Log.Warning("ForgetMeWipe: a forget-me begun on an earlier run did not end: its wipe is finished before start-up");
        WipePreferences();
        DataFiles.DeleteFile(LocalSavedStorage.FILE_NAME);
        CDL.DeleteJournalFiles();
        foreach (var folder in DataFiles.ListDirectories(ContentStore))
            ContentApp.ContentLoadService.DeleteDirectory(folder);
        DeletePictures();
        return true;
    }

    /// <summary>Deletes the cloud copy, then removes the mark; a copy that cannot be deleted keeps it for the next start.</summary>
    public static IEnumerator FinishCloudAtStart()
    {
        var client = CloudSavedGames.Client;
        bool? deleted = null;
        try
        {
            if (!client.IsActivated)
                client.Activate(new CloudSavedGamesConfig(SavedGamesEnabled: true), debugLogging: false);
            client.SignIn(allowPrompt: false, status =>
            {
                if (status != CloudSignInStatus.Success)
                {
                    deleted = false;
                    return;
                }
                client.Open(GooglePlaySaveStorage.SAVE_DATA_KEY, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (opened, game) =>
                {
                    if (opened == SavedGameRequestStatus.Success && game is not null)
                        client.Delete(game);
                    deleted = opened == SavedGameRequestStatus.Success && game is not null;
                });
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            deleted = false;
        }
        var deadline = Time.RealTime + CloudSeconds;
        while (deleted is null && Time.RealTime < deadline)
            yield return null;
        if (deleted != true)
        {
            Log.Error("ForgetMeWipe: the cloud copy could not be deleted; the wipe is tried again at the next start");
            yield break;
        }
        DataFiles.DeleteFile(MARK_FILE);
        Log.Info("ForgetMeWipe: the wipe begun on an earlier run is finished");
    }
}
