using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>Loads the editor's current pattern as the game would: from the local store or the content server.</summary>
internal static class EditorPatterns
{
    public static Task<Pattern?> LoadCurrent(ContentEditorService editor, ContentLoadService loader) =>
        loader.LoadContentAsync<Pattern>(editor.CurrentContent, new CancellationTokenSource(),
            editor.IsMobile ? "" : "file://" + ContentAppConstants.PackagedFolder);
}
