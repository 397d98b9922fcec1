/*
 * Passive view of a long operation, which pushes its state in through the three callbacks; an
 * image or label left unassigned is skipped.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>A progress bar for long operations, which hand it their progress, completion and failure.</summary>
public class PopupProgress : Popup
{
    public Image? _progressImage;
    public Text? _progressText;
    public Text? _messageText;

    public void ProgressCallback(float progress, string text)
    {
        if (_progressImage != null)
            _progressImage!.FillAmount = progress;
        // Only the label is scaled to percent: 0.256 fills the image to 0.256 and is written as
        // 25.60%.
        if (_progressText != null)
            _progressText!.text = string.Format("{0:F2}%", progress * 100);
        if (_messageText != null)
            _messageText!.text = text;
    }

    public void CompleteCallback() => Close();

    public void FailCallback(string text, object? obj)
    {
        // Without a popups manager the failure just closes this popup.
        ServiceLocator.Get<IPopupsManager>()?.ShowPopupAsync<PopupError>(POPUP.PopupError, PopupShow.STACK, p => p.Init(text, obj)).Forget(this);
        Close();
    }
}
