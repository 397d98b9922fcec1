using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>Asks before the player leaves an unfinished pattern, showing how far it is done.</summary>
public class PopupContentExit : Popup
{
    [InjectService] public IScreenService? _screenService;
    [InjectService] public ILocalisationManager? _localisationManager;

    [Serialized] public Button? _backToContentBttn;
    [Serialized] public Button? _closeBttn;
    [Serialized] public Button? _goToLobbyBttn;
    [Serialized] public string _percentLabelText = "";
    [Serialized] public UniversalText? _percentLabelTmp;

    public PopupContentExit()
    {
        CloseByBackButton = true;
        CloseByBackgroundClick = true;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _goToLobbyBttn?.OnClick.AddListener(OnClickGoToLobby);
        _backToContentBttn?.OnClick.AddListener(OnClickBack);
        _closeBttn?.OnClick.AddListener(OnClickBack);
    }

    public override void Show(object?[]? data)
    {
        ServiceLocator.ResolveServicesInComponent(this);
        base.Show(data);
        if (data is { Length: > 0 } && data[0] is IConvertible progress)
            ShowCompletePercent(progress.ToSingle(CultureInfo.InvariantCulture));
        if (_anim == null)
            OnShowAnimationEnded();
    }

    /// <summary>The label shows the whole percent done: 0.999 is 99.</summary>
    public void ShowCompletePercent(float percent)
    {
        if (_percentLabelTmp is null)
            return;
        var whole = (int)(percent * 100f);
        _percentLabelTmp.text = _localisationManager?.GetTranslation(_percentLabelText, whole) ?? whole.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickBack() => Close();

    /// <summary>The screen closes while this popup still shows, so it may go without asking again; then the popup closes.</summary>
    public void OnClickGoToLobby()
    {
        _screenService?.CloseCurrentScreen().Forget(this);
        Close();
    }
}
