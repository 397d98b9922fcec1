using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.UI;

namespace Corvane.Player.Ui;

/// <summary>Opens a full-screen panel from its address; a second tap while it is open does nothing.</summary>
internal sealed class OpenPanelButton : ButtonClickListener
{
    public string Address = "";

    private SceneObject? _open;
    private bool _opening;

    public SceneObject? Opened => _open is { IsDestroyed: false } ? _open : null;

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_opening || Opened is not null || Address.Length == 0)
            return;
        _opening = true;
        Addressables.InstantiateAsync(Address).Completed += handle =>
        {
            _opening = false;
            if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is null)
            {
                Log.Warning("OpenPanelButton: the panel " + Address + " was not loaded", this);
                return;
            }
            _open = handle.Result;
        };
    }
}

/// <summary>Closes the panel it sits in: the panel's root is given back to the addressable system.</summary>
internal sealed class ClosePanelButton : ButtonClickListener
{
    public SceneObject? Panel;

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (Panel is { IsDestroyed: false } panel && !Addressables.ReleaseInstance(panel))
            EngineObject.Destroy(panel);
    }
}
