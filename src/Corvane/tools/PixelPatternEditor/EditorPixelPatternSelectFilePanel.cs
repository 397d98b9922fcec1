using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// The editor's file list: every PNG of the editing folder as a button, opened in the editor or sent to the
/// colour-count panel. The three folders live under "PixelPatterns" in the data folder and are made on first use.
/// </summary>
public class EditorPixelPatternSelectFilePanel : SceneComponent
{
    public const string RootFolderName = "PixelPatterns";

    /// <summary>The largest picture side the list decodes; a larger file's button shows no picture.</summary>
    public const int MaxPictureSide = 4096;

    [Serialized] internal EditorPixelPatternQuantizePanel? _patternQuantizePanel;
    [Serialized] internal EditorPixelPatternController? _pixelPatternController;

    /// <summary>Makes one file button (an object with an <see cref="EditorPixelPatternFileButton"/>) under a parent.</summary>
    [Serialized] internal ItemTemplate? _fileButtonTemplate;
    [Serialized] internal SceneObject? _fileButtonAnchor;
    [Serialized] internal string PatternDataFolder = "Edit";
    [Serialized] internal string ResultPatternFolder = "PatternsCutBG";
    [Serialized] internal string ResultPatternWithBGFolder = "Patterns";

    private readonly List<EditorPixelPatternFileButton> _buttons = [];

    public IReadOnlyList<EditorPixelPatternFileButton> Buttons => _buttons;

    /// <summary>The buttons the last listing shows.</summary>
    public IEnumerable<EditorPixelPatternFileButton> ShownButtons => _buttons.Where(b => b.SceneObject.ActiveSelf);

    public string EditFolder => PatternDataFolder;

    public string ResultFolder => ResultPatternFolder;

    public string ResultWithBGFolder => ResultPatternWithBGFolder;

    public static string FilesFolderPath => RootFolderName;

    /// <summary>The folder's data path, made (with the root) when missing.</summary>
    public static string FolderPath(string folderName)
    {
        var path = FilesFolderPath + "/" + folderName;
        if (!DataFiles.DirectoryExists(path))
            DataFiles.CreateDirectory(path);
        return path;
    }

    public static string FullFilePath(string fileName, string folder) => FilesFolderPath + "/" + folder + "/" + fileName;

    public static bool FolderHasFile(string fileName, string folder) => DataFiles.FileExists(FullFilePath(fileName, folder));

    public string GetPatternFilePath(string fileName) => FullFilePath(fileName, ResultPatternFolder);

    public string GetPatternFilePathWithBG(string fileName) => FullFilePath(fileName, ResultPatternWithBGFolder);

    public string GetSourcePatternFilePath(string fileName) => FullFilePath(fileName, PatternDataFolder);

    // Files whose picture could not be taken, with why: the list shows them, but they never open.
    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);

    /// <summary>Why the file's picture could not be taken at its last listing, or null when it was.</summary>
    public string? ProblemOf(string filePath) => _problems.GetValueOrDefault(filePath);

    /// <summary>The picture of a file; a 2 × 2 texture when it cannot be decoded, and the file is then kept from opening.</summary>
    public Texture2D LoadTexture(string filePath)
    {
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point, Name = filePath };
        _problems.Remove(filePath);
        byte[] bytes;
        try
        {
            bytes = DataFiles.ReadBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(texture, filePath, "it cannot be read: " + e.Message);
        }
        if (Texture2D.ReadImageSize(bytes) is not { } size)
            return Refuse(texture, filePath, "it is no PNG or JPEG picture");
        if (size.Width > MaxPictureSide || size.Height > MaxPictureSide)
            return Refuse(texture, filePath, $"it is {size.Width} x {size.Height}, larger than {MaxPictureSide} a side");
        if (!texture.LoadImage(bytes, false, requireComplete: true))
            return Refuse(texture, filePath, "it cannot be decoded (damaged or cut short)");
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    private Texture2D Refuse(Texture2D texture, string filePath, string problem)
    {
        _problems[filePath] = problem;
        Log.Error("EditorPixelPatternSelectFilePanel: " + Printable.Escape(filePath) + ": " + problem, this);
        return texture;
    }

    // A picture that could not be taken is never opened or counted as if it were a 2 × 2 one.
    private bool Refused(string filePath)
    {
        if (ProblemOf(filePath) is not { } problem)
            return false;
        Log.Error("EditorPixelPatternSelectFilePanel: " + Printable.Escape(filePath) + " is not opened: " + problem, this);
        return true;
    }

    protected override void OnEnabled() => LoadFiles();

    protected override void OnAppFocus(bool focused)
    {
        if (focused && SceneObject.ActiveInHierarchy)
            LoadFiles();
    }

    public void LoadFiles()
    {
        var edit = FolderPath(PatternDataFolder);
        FolderPath(ResultPatternFolder);
        FolderPath(ResultPatternWithBGFolder);
        var files = DataFiles.ListFiles(edit)
            .Select(f => f[(f.LastIndexOf('/') + 1)..])
            .Where(name => name.Contains(".png", StringComparison.Ordinal))
            .ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var name = files[i];
            var path = FullFilePath(name, PatternDataFolder);
            if (i < _buttons.Count)
                _buttons[i].Init(LoadTexture(path), name, path, FolderHasFile(name, ResultPatternWithBGFolder), FolderHasFile(name, ResultPatternFolder), this);
            else
                MakeFileButton(name, path);
        }
        // Files gone since the last listing must not keep their buttons.
        for (var i = files.Count; i < _buttons.Count; i++)
            _buttons[i].Hide();
    }

    public void MakeFileButton(string fileName, string filePath)
    {
        if (_fileButtonTemplate is null || _fileButtonAnchor == null)
            return;
        var obj = _fileButtonTemplate.Build(_fileButtonAnchor!);
        var button = obj.GetComponent<EditorPixelPatternFileButton>() ?? obj.AddComponent<EditorPixelPatternFileButton>();
        button.Init(LoadTexture(filePath), fileName, filePath, FolderHasFile(fileName, ResultPatternWithBGFolder), FolderHasFile(fileName, ResultPatternFolder), this);
        _buttons.Add(button);
    }

    public void LoadPattern(Texture2D patternImage, string fileName, string filePath)
    {
        if (Refused(filePath))
            return;
        _pixelPatternController?.LoadPatter(patternImage, fileName, filePath);
        Close();
    }

    public void QuantizePattern(Texture2D patternImage, string fileName, string filePath)
    {
        ArgumentNullException.ThrowIfNull(patternImage);
        if (Refused(filePath))
            return;
        var copy = new Texture2D(patternImage.Width, patternImage.Height) { FilterMode = FilterMode.Point, Name = fileName };
        copy.SetPixels32(patternImage.GetPixels32());
        copy.Apply();
        _patternQuantizePanel?.Show(copy, fileName, filePath);
        Close();
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close()
    {
        HideAllFilesButtons();
        SceneObject.SetActive(false);
    }

    public void HideAllFilesButtons()
    {
        foreach (var button in _buttons)
            button.Hide();
    }

    public void OpenRootFolder(string folderType)
    {
        var folder = folderType switch
        {
            "Pattern" => ResultPatternFolder,
            "PatternWithBG" => ResultPatternWithBGFolder,
            _ => PatternDataFolder,
        };
        var path = DataFiles.FullPath(FolderPath(folder));
        if (Platform.IsEditor || Platform.Current == RuntimePlatform.OSXPlayer)
            ExternalUrls.Open(path);
        else
            ExternalUrls.Open("file://" + path);
    }
}
