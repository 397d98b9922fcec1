using Corvane.Engine;

namespace Corvane.ContentApp;

/// <summary>File names, tool folders and vocabularies of the content code.</summary>
public static class ContentAppConstants
{
    public const string FilePreview = "preview.jpg";
    public const string FileManifest = "manifest";
    public const string FileCompleted = "completed";

    /// <summary>The tools' folders as data paths (relative to the persistent data folder).</summary>
    public const string ContentFolderName = "Content";
    public const string PackagedFolderName = "Packaged";

    /// <summary>Source content of the production tools (not the player's store, which is "content").</summary>
    public static string ContentFolder => Platform.PersistentDataPath + "/" + ContentFolderName;

    /// <summary>Packed output of the production tools.</summary>
    public static string PackagedFolder => Platform.PersistentDataPath + "/" + PackagedFolderName;

    public enum AnalyticsEvents
    {
        content_clicked = 0,
        content_started = 1,
        content_completed = 2,
        cv_use_stickers = 3,
        cv_show_tutorial_ = 4,
        cv_firstload_orient_ = 5,
        cv_firstpattern_orient_ = 6,
        cv_pattern_progress_ = 7,
        cv_use_booster = 8,
        cv_new_player = 9,
    }

    public enum AnalyticsProperties
    {
        difficulty = 0,
        pr_booster = 1,
    }

    /// <summary>The lobby page ids.</summary>
    public enum Pages
    {
        Catalog = 0,
        Daily = 1,
        Progress = 2,
        News = 3,
    }
}
