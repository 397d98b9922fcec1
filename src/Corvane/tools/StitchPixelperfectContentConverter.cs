using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.ContentApp;

/// <summary>
/// Turns pixel art into patterns: every source pixel is one cell. It makes a source folder per raw picture,
/// builds the palette and cells from the picture's exact colours (optionally cutting the bottom-left colour out
/// as the background), and draws the content picture and the preview, enlarged by a whole factor with hard
/// edges, optionally grey, tinted or laid over a background picture. Its look comes from a settings file in the
/// raw folder, one per state of the cut-background switch.
/// </summary>
public partial class StitchPixelperfectContentConverter : SceneComponent
{
    public const string RawFolderName = "RawContent";
    public const string PixelPicture = "content.png";
    public const string ContentPicture = "content.jpg";
    public const string BackgroundPicture = "bg.jpg";
    private const string SettingsExtension = ".json";

    [Serialized] internal string _settingsFileName = "PixelSettings";

    // The first letter of "Сut" is the Cyrillic capital Es: the authors' files carry it.
    [Serialized] internal string _settingsCutBGFileName = "PixelSettings\u0421utBG";

    [Serialized] internal bool _cutBackground;

    /// <summary>The settings in force; the values placed with the scene object seed a settings file that is missing.</summary>
    [Serialized] internal Settings _settings = new();

    public Settings CurrentSettings => _settings;

    public bool CutBackground
    {
        get => _cutBackground;
        set
        {
            if (_cutBackground == value)
                return;
            _cutBackground = value;
            UpdateSettings();
        }
    }

    public static string PixelContentDataFolder => Platform.PersistentDataPath + "/" + RawFolderName;

    public static string SourceContentFolderPath(string contentAddress) => ContentAppConstants.ContentFolder + "/" + contentAddress;

    public static string SourceContentFilePath(string contentAddress, string fileName) =>
        ContentAppConstants.ContentFolder + "/" + contentAddress + "/" + fileName;

    public static string SourcePixelDataFile(string fileName) => PixelContentDataFolder + "/" + fileName;

    /// <summary>The name of the settings file of the current switch state, without extension.</summary>
    public string SettingsName => _cutBackground ? _settingsCutBGFileName : _settingsFileName;

    protected override void OnFirstFrame()
    {
        try
        {
            PrepareSourceContent(false, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>Ensures the raw folder and the settings; with <paramref name="generateContentFolders"/> makes the source folders.</summary>
    public void PrepareSourceContent(bool generateContentFolders, bool doOverride)
    {
        if (!DataFiles.DirectoryExists(RawFolderName))
        {
            DataFiles.CreateDirectory(RawFolderName);
            UpdateSettings();
            return;
        }
        UpdateSettings();
        // Folders are always made with overwrite, whatever the caller asked.
        if (generateContentFolders)
            GenerateContentFolders(true);
    }

    /// <summary>
    /// Reads the settings file of the current switch state, or writes it from the settings in force when there is
    /// none. The exact name wins; a looser match never takes the other state's file.
    /// </summary>
    public void UpdateSettings()
    {
        var name = SettingsName;
        var file = FindSettingsFile(name);
        if (file is not null)
        {
            // Parsed whole first: a broken file leaves the settings in force unchanged.
            var read = JsonRecords.FromJson<Settings>(DataFiles.ReadText(file))
                ?? throw new System.Text.Json.JsonException("The settings file " + file + " holds no record");
            _settings.OverrideSettings(read);
            return;
        }
        var copy = new Settings();
        copy.OverrideSettings(_settings);
        copy.CutBackground = _cutBackground;
        DataFiles.WriteText(RawFolderName + "/" + name + SettingsExtension, JsonRecords.ToJson(copy, indented: true));
    }

    private string? FindSettingsFile(string name)
    {
        var files = DataFiles.ListFiles(RawFolderName);
        var exact = RawFolderName + "/" + name + SettingsExtension;
        if (files.Contains(exact))
            return exact;
        var other = _cutBackground ? _settingsFileName : _settingsCutBGFileName;
        var otherIsLonger = other.Contains(name, StringComparison.Ordinal);
        foreach (var file in files)
        {
            var fileName = FileName(file);
            if (!fileName.Contains(name, StringComparison.Ordinal) || !fileName.Contains(SettingsExtension, StringComparison.Ordinal))
                continue;
            if (otherIsLonger && fileName.Contains(other, StringComparison.Ordinal))
                continue;
            return file;
        }
        return null;
    }

    /// <summary>One source folder per raw picture whose name holds ".png" or ".PNG"; the raw "bg.jpg" serves them all.</summary>
    public void GenerateContentFolders(bool doOverride)
    {
        var files = DataFiles.ListFiles(RawFolderName);
        var background = files.FirstOrDefault(f => FileName(f) == BackgroundPicture);
        foreach (var file in files)
        {
            var name = FileName(file);
            if (name.Contains(".png", StringComparison.Ordinal) || name.Contains(".PNG", StringComparison.Ordinal))
                MakeContentFolder(file, background, doOverride);
        }
    }

    /// <summary>Copies one raw picture (a data path) into the source folder named after it; false when its name is refused.</summary>
    public bool MakeContentFolder(string sourceImage, string? bgImage, bool doOverride)
    {
        var address = FileName(sourceImage).Replace(".png", "", StringComparison.Ordinal).Replace(".PNG", "", StringComparison.Ordinal);
        if (!PackageNames.CheckAddress(address, "StitchPixelperfectContentConverter", this))
            return false;
        var folder = ContentAppConstants.ContentFolderName + "/" + address;
        DataFiles.CreateDirectory(folder);
        MakeContentFile(folder + "/" + PixelPicture, sourceImage, doOverride);
        MakeContentFile(folder + "/" + ContentPicture, sourceImage, doOverride);
        if (bgImage is not null)
            MakeContentFile(folder + "/" + BackgroundPicture, bgImage, doOverride);
        else if (doOverride)
            DataFiles.DeleteFile(folder + "/" + BackgroundPicture);
        return true;
    }

    /// <summary>Copies the file (data paths) when the target is missing or <paramref name="needOverride"/> is set.</summary>
    public static void MakeContentFile(string filePath, string fileInfo, bool needOverride)
    {
        if (DataFiles.FileExists(filePath) && !needOverride)
            return;
        DataFiles.WriteBytes(filePath, DataFiles.ReadBytes(fileInfo));
    }

    /// <summary>
    /// The palette (distinct colours in order of first appearance, bottom row first) and one palette index per
    /// cell. With <paramref name="removeBackground"/> the bottom-left colour moves to the end of the palette with
    /// alpha 1: the game's sign of a cut background. Colours go in as <see cref="PlayableColours"/> makes them.
    /// </summary>
    public PatternMetaData? CreatePixelperfectPatternMetaData(Texture2D? texture, bool removeBackground)
    {
        if (texture == null)
        {
            Log.Error("CreatePatternMetaData : no texture", this);
            return null;
        }
        var colours = texture!.GetPixels32();
        var palette = new List<Color32>();
        var indexOf = new Dictionary<Color32, int>();
        var pixels = new int[colours.Length];
        for (var i = 0; i < colours.Length; i++)
        {
            var colour = PlayableColours.Of(colours[i]);
            if (!indexOf.TryGetValue(colour, out var index))
            {
                index = palette.Count;
                indexOf.Add(colour, index);
                palette.Add(colour);
            }
            pixels[i] = index;
        }
        if (removeBackground && palette.Count > 0)
        {
            var last = palette.Count - 1;
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = pixels[i] == 0 ? last : pixels[i] - 1;
            var background = palette[0];
            palette.RemoveAt(0);
            var replace = _settings.ContentReplaceBackgroundColor ? _settings.ContentBackgroundColor : background;
            palette.Add(PlayableColours.Of(new Color32(replace.R, replace.G, replace.B, 1)));
        }
        return new PatternMetaData(pixels, palette.ToArray(), texture.Width, texture.Height, StichConstants.FormatVersion, PatternFormatType.PixelPerfect);
    }

    /// <summary>The content picture: the pixel art enlarged to <see cref="Settings.ContentSize"/> (a whole factor).</summary>
    public Texture2D MakePixelperfectContentBackground(Texture2D pixelTexture, bool hasBackground)
    {
        var s = Factor(_settings.ContentSize, pixelTexture.Width, "ContentSize");
        var pixels = pixelTexture.GetPixels();
        ConvertPixelTexture(pixels, hasBackground || _settings.ContentReplaceBackgroundColor, _settings.ContentMonochromeColors,
            _settings.ContentUseColorBlend ? _settings.ContentColorForBlend : null,
            _settings.ContentReplaceBackgroundColor ? _settings.ContentBackgroundColor : null);
        var scaled = ScaleUpPixelTexture(pixels, pixelTexture.Width, pixelTexture.Height, s, null, false);
        return NewTexture(scaled, pixelTexture.Width * s, pixelTexture.Height * s);
    }

    /// <summary>The side of the content picture drawn for pixel art of that width (a whole factor of it).</summary>
    public int ContentPictureSide(int width) => width * Factor(_settings.ContentSize, width, "ContentSize");

    /// <summary>The size of the preview drawn for pixel art of that width, as <see cref="MakePixelperfectPreview"/> draws it.</summary>
    public (int Width, int Height) PreviewPictureSize(int width, int height, Texture2D? bgTexture)
    {
        var hasBackground = bgTexture != null;
        var s = Factor(hasBackground ? bgTexture!.Width : _settings.PreviewSize, width, hasBackground ? "the background picture's width" : "PreviewSize");
        if (hasBackground && !_settings.PreviewReplaceBackgroundColor)
            return (bgTexture!.Width, bgTexture.Height);
        // Within the size asked for, so no overflow.
        return (width * s, (int)Math.Min(int.MaxValue, (long)height * s));
    }

    /// <summary>The preview: the enlarged pattern alone, or laid centred over the background picture.</summary>
    public Texture2D MakePixelperfectPreview(Texture2D pixelTexture, Texture2D? bgTexture)
    {
        var hasBackground = bgTexture != null;
        var size = hasBackground ? bgTexture!.Width : _settings.PreviewSize;
        var s = Factor(size, pixelTexture.Width, hasBackground ? "the background picture's width" : "PreviewSize");
        var pixels = pixelTexture.GetPixels();
        var replace = _settings.PreviewReplaceBackgroundColor;
        ConvertPixelTexture(pixels, hasBackground || replace, _settings.PreviewMonochromeColors,
            _settings.PreviewUseColorBlend ? _settings.PreviewColorForBlend : null,
            replace ? _settings.PreviewBackgroundColor : null);
        var scaled = ScaleUpPixelTexture(pixels, pixelTexture.Width, pixelTexture.Height, s, hasBackground ? bgTexture : null, replace);
        return !hasBackground || replace
            ? NewTexture(scaled, pixelTexture.Width * s, pixelTexture.Height * s)
            : NewTexture(scaled, bgTexture!.Width, bgTexture.Height);
    }

    private static int Factor(int size, int width, string what)
    {
        var s = width <= 0 ? 0 : size / width;
        if (s < 1)
            throw new InvalidOperationException($"StitchPixelperfectContentConverter: {what} {size} is smaller than the picture's width {width}");
        return s;
    }

    private static Texture2D NewTexture(Color[] pixels, int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static string FileName(string dataPath) => dataPath[(dataPath.LastIndexOf('/') + 1)..];
}
