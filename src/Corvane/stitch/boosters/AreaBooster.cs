using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// A tap booster that stitches many cells at once: its button selects it (with its usage hint), a clean tap
/// on the field applies it, and a use that acted ends with the button idle, the hint hidden and nothing selected.
/// </summary>
public abstract class AreaBooster : BoosterType
{
    /// <summary>The hint text shown while the booster waits for its tap.</summary>
    protected abstract string KeyUse { get; }

    /// <summary>The currency one use spends.</summary>
    protected abstract CURRENCY Currency { get; }

    public override void UseBooster()
    {
        base.UseBooster();
        if (_boosterController?.CheckCurrentBooster(_state) == true)
            ShowUseHint();
    }

    protected void ShowUseHint() => _hintView?.ShowText(KeyUse, ButtonPointerX, 2);

    /// <summary>The cell under a screen point, truncated toward zero; far outside the grid when the tap missed the field.</summary>
    protected Vector2Int TappedCell(Vector2 screenPosition, out Vector2 uv)
    {
        var meta = _stitchController!.CurrentPattern!.MetaData;
        uv = _stitchController.RaycastAndGetUVCoords(screenPosition);
        return new Vector2Int((int)(uv.X * meta.Width), (int)(uv.Y * meta.Height));
    }

    /// <summary>A use that acted: one charge spent, then the common end.</summary>
    protected void Spend() => SpendBooster(Currency);

    protected void EndUse()
    {
        if (_buttonAnimator is not null)
            PlayAnimation(IdleAnimationState);
        _hintView?.Hide();
        if (_boosterController is not null)
            _boosterController.State = States.None;
    }

    protected bool HasPattern
    {
        get
        {
            if (_stitchController?.CurrentPattern is not null)
                return true;
            Log.Error(GetType().Name + " : UseBoosterOnPlace : the field has no pattern", this);
            return false;
        }
    }
}
