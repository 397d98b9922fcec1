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

    /// <summary>The picture of a file; a 2 × 2 texture when it cannot be decoded.</summary>
    public Texture2D LoadTexture(string filePath)
    {
        var texture = new Texture2D(2, 2) { FilterMode = FilterMode.Point, Name = filePath };
        byte[] bytes;
        try
        {
            bytes = DataFiles.ReadBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("EditorPixelPatternSelectFilePanel: " + filePath + " cannot be read: " + e.Message, this);
            return texture;
        }
        if (Texture2D.ReadImageSize(bytes) is not { } size)
        {
            Log.Error("EditorPixelPatternSelectFilePanel: " + filePath + " is no picture", this);
            return texture;
        }
        if (size.Width > MaxPictureSide || size.Height > MaxPictureSide)
        {
            Log.Error($"EditorPixelPatternSelectFilePanel: {filePath} is {size.Width} x {size.Height}, larger than {MaxPictureSide} a side", this);
            return texture;
        }
        if (!texture.LoadImage(bytes))
            Log.Error("EditorPixelPatternSelectFilePanel: " + filePath + " cannot be decoded", this);
        texture.FilterMode = FilterMode.Point;
        return texture;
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
        _pixelPatternController?.LoadPatter(patternImage, fileName, filePath);
        Close();
    }

    public void QuantizePattern(Texture2D patternImage, string fileName, string filePath)
    {
        ArgumentNullException.ThrowIfNull(patternImage);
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
