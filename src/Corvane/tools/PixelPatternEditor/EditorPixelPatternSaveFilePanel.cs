/*
 * Writes the finished picture under a chosen name and can remove the file it came from. Show takes
 * the picture and runs CheckFile, which sets the marks and buttons for a name; a name edit runs it
 * again. Both save handlers go through Save, which refuses an existing file until its override
 * button is pressed, then calls SaveTexture. The picture is only borrowed: nothing here destroys
 * it.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>
/// Saves the edited picture as PNG into one of the two result folders (the same picture: "PatternsCutBG" for
/// pictures whose background is to be cut, "Patterns" for those that keep it), asking before it overwrites, and
/// can delete the source file.
/// </summary>
public class EditorPixelPatternSaveFilePanel : SceneComponent
{
    [Serialized] internal EditorPixelPatternSelectFilePanel? _loadPanel;
    [Serialized] internal Button? _buttonSave;
    [Serialized] internal Button? _buttonSaveOverride;
    [Serialized] internal Button? _buttonSaveWithBg;
    [Serialized] internal Button? _buttonSaveWithBgOverride;
    [Serialized] internal Button? _buttonDeleteSource;
    [Serialized] internal SceneObject? _markSaveExist;
    [Serialized] internal SceneObject? _markSaveWithBgExist;
    [Serialized] internal InputField? _fileNameInput;
    [Serialized] internal RawImage? _previewImage;

    private string _fileName = "";
    /// <summary>
    /// Full path of the source file, used only for deleting it; when empty, the delete button is
    /// off.
    /// </summary>
    private string _oldFileName = "";
    private Texture2D? _resultTexture;

    public string FileName => _fileName;

    public void Show(Texture2D resultTexture, string fileName, string fullFileName)
    {
        SceneObject.SetActive(true);
        _oldFileName = fullFileName;
        _resultTexture = resultTexture;
        _fileName = PatternFileNames.WithoutExtension(fileName);
        _fileNameInput?.SetTextWithoutNotify(_fileName);
        if (_previewImage != null)
            _previewImage!.Texture = resultTexture;
        if (_buttonDeleteSource != null)
            _buttonDeleteSource!.Interactable = _oldFileName.Length > 0 && DataFiles.FileExists(_oldFileName);
        CheckFile(_fileName);
    }

    /// <summary>
    /// The fallback folder name serves when no load panel is assigned.
    /// </summary>
    private string ResultFolder => _loadPanel?.ResultFolder ?? "PatternsCutBG";

    private string ResultWithBGFolder => _loadPanel?.ResultWithBGFolder ?? "Patterns";

    public void CheckFile(string fileName)
    {
        _fileName = fileName ?? "";
        // An invalid name skips the folder lookups and shows no marks, but the save buttons stay
        // on, as Save checks the name itself.
        var valid = PatternFileNames.IsValid(_fileName);
        _markSaveExist?.SetActive(valid && EditorPixelPatternSelectFilePanel.FolderHasFile(_fileName + ".png", ResultFolder));
        _markSaveWithBgExist?.SetActive(valid && EditorPixelPatternSelectFilePanel.FolderHasFile(_fileName + ".png", ResultWithBGFolder));
        // An override offer belongs to the name it was made for, so each check goes back to the
        // plain buttons.
        _buttonSaveOverride?.SceneObject.SetActive(false);
        _buttonSaveWithBgOverride?.SceneObject.SetActive(false);
        foreach (var button in new[] { _buttonSave, _buttonSaveWithBg })
            if (button != null)
            {
                button!.SceneObject.SetActive(true);
                button.Interactable = true;
            }
    }

    public void OnFileNameEditEnd(InputField inputField)
    {
        ArgumentNullException.ThrowIfNull(inputField);
        CheckFile(inputField.text);
    }

    public void OnPressSave(bool overrideFile) => Save(ResultFolder, overrideFile, _buttonSave, _buttonSaveOverride);

    public void OnPressSaveWithBG(bool overrideFile) => Save(ResultWithBGFolder, overrideFile, _buttonSaveWithBg, _buttonSaveWithBgOverride);

    /// <summary>True when the picture was written.</summary>
    private bool Save(string folder, bool overrideFile, Button? save, Button? overwrite)
    {
        // Picks up text that no end-edit event has reported yet, so the file gets the name shown
        // in the field.
        if (_fileNameInput != null && _fileName != _fileNameInput!.text)
            CheckFile(_fileNameInput.text);
        if (_resultTexture == null || !PatternFileNames.Check(_fileName, "EditorPixelPatternSaveFilePanel", this))
            return false;
        var path = EditorPixelPatternSelectFilePanel.FolderPath(folder) + "/" + _fileName + ".png";
        // The first press on an existing file only swaps this folder's two buttons; the other
        // folder's pair is left alone.
        if (DataFiles.FileExists(path) && !overrideFile)
        {
            overwrite?.SceneObject.SetActive(true);
            save?.SceneObject.SetActive(false);
            return false;
        }
        if (!SaveTexture(path))
            return false;
        overwrite?.SceneObject.SetActive(false);
        if (save != null)
        {
            save!.SceneObject.SetActive(true);
            // Stays off until CheckFile runs again, so an unchanged name is not saved twice in a
            // row.
            save.Interactable = false;
        }
        return true;
    }

    /// <summary>Writes the picture as PNG to a data path; false, logged, when it cannot be written.</summary>
    public bool SaveTexture(string fullFilePath)
    {
        // No picture gives false without a log entry, unlike a failed write.
        if (_resultTexture == null)
            return false;
        try
        {
            // The path comes from the caller and is not checked here, so an ArgumentException is
            // handled like a failed write.
            DataFiles.WriteBytes(fullFilePath, _resultTexture!.EncodeToPNG(), atomic: true);
            Log.Info("EditorPixelPatternSaveFilePanel: saved " + fullFilePath, this);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("EditorPixelPatternSaveFilePanel: " + fullFilePath + " cannot be written: " + e.Message, this);
            return false;
        }
    }

    public void OnPressDeleteSource()
    {
        // The file may have gone since Show looked, so it is checked again; the button goes off
        // either way.
        if (_oldFileName.Length > 0 && DataFiles.FileExists(_oldFileName))
            DataFiles.DeleteFile(_oldFileName);
        if (_buttonDeleteSource != null)
            _buttonDeleteSource!.Interactable = false;
    }

    public void Close() => SceneObject.SetActive(false);
}
