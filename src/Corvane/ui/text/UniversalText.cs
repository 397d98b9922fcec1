/*
 * Reads and writes of text or colour first make sure that the component fields have been looked
 * up, then go to the first field that is not null. The lookup runs at creation, or earlier if an
 * access comes first, and is remembered in _inited. With no text component at all, the getters
 * return an empty string or magenta without logging, while the setters log a warning.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// One text-and-colour facade over the engine's three text kinds; the first present kind is used, in the order
/// legacy UI text, 3D text mesh, rich-text label.
/// </summary>
public class UniversalText : SceneComponent
{
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    public Text? _textUI;
    public Engine.TextMesh? _textMesh;
    public RichTextLabel? _textPro;
    /// <summary>
    /// Stays false until Init has run while attached, so an access made too early does not fix an
    /// empty result.
    /// </summary>
    protected bool _inited;

    public string text
    {
        get
        {
            EnsureInited();
            if (_textUI != null)
                return _textUI!.text;
            if (_textMesh != null)
                return _textMesh!.Text;
            if (_textPro != null)
                return _textPro!.text;
            return "";
        }
        set
        {
            EnsureInited();
            if (_textUI != null)
                _textUI!.text = value;
            else if (_textMesh != null)
                _textMesh!.Text = value;
            else if (_textPro != null)
                _textPro!.text = value;
            else
                WarnNoText();
        }
    }

    /// <summary>Sets the text from characters: nothing changes when they are the same, and UI texts make no string.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        EnsureInited();
        if (_textUI != null)
            _textUI!.SetText(value);
        else if (_textMesh != null)
        {
            // Comparing first spares both the new string and the assignment when the characters
            // are equal.
            if (!_textMesh!.Text.AsSpan().SequenceEqual(value))
                _textMesh.Text = new string(value);
        }
        else if (_textPro != null)
            _textPro!.SetText(value);
        else
            WarnNoText();
    }

    public Color color
    {
        get
        {
            EnsureInited();
            if (_textUI != null)
                return _textUI!.Color;
            if (_textMesh != null)
                return _textMesh!.Color;
            if (_textPro != null)
                return _textPro!.Color;
            return Magenta;
        }
        set
        {
            EnsureInited();
            if (_textUI != null)
                _textUI!.Color = value;
            else if (_textMesh != null)
                _textMesh!.Color = value;
            else if (_textPro != null)
                _textPro!.Color = value;
            else
                WarnNoText();
        }
    }

    protected override void OnCreated() => Init();

    public void Init()
    {
        // Leaves _inited false, so the next access tries again.
        if (!IsAttached)
            return;
        // A reference assigned beforehand is kept; GetComponent only fills the empty fields.
        if (_textUI == null)
            _textUI = GetComponent<Text>();
        if (_textMesh == null)
            _textMesh = GetComponent<Engine.TextMesh>();
        if (_textPro == null)
            _textPro = GetComponent<RichTextLabel>();
        // Set even when nothing was found, so later accesses do not search again; a text added
        // afterwards is picked up only by calling Init directly.
        _inited = true;
    }

    private void EnsureInited()
    {
        if (!_inited)
            Init();
    }

    private void WarnNoText() =>
        Log.Warning("UniversalText : no any text component found on object: " + (IsAttached ? SceneObject.Name : Name), this);
}
