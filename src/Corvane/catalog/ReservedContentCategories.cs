namespace Corvane.ContentApp;

/// <summary>The computed catalog categories; their names are used as category and page ids.</summary>
public enum ReservedContentCategories
{
    All = 0,
    InProgress = 1,
    Completed = 2,
    Daily = 3,
}
