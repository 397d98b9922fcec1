/*
 * Fades, moves, rotates and resizes the parts of a masked tutorial view. The MoveMask and
 * MoveArrow overloads end in MoveMaskObject, and those without a start position begin where the
 * part stands now. A duration of zero applies the end value at once instead of starting a tween,
 * and an unassigned mask, background or arrow is skipped.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.TutorialContent;

/// <summary>A step view with a dimming background cut open over a highlighted object, and a pointing arrow.</summary>
public class TutorialContentViewWithMaskObject : TutorialContentViewObject
{
    /// <summary>
    /// Compared with a squared distance, so sizes less than 0.00001 apart (the square root of
    /// 1e-10) count as equal.
    /// </summary>
    private const float SameSizeSquared = 1e-10f;

    [Serialized]
    protected internal CutOutGraphic? _maskBG;

    [Serialized]
    protected internal Graphic? _maskObject;

    [Serialized]
    protected internal Transform? _arrow;

    [Serialized]
    protected internal Transform? _arrowImage;

    /// <summary>The background's alpha while shown.</summary>
    [Serialized]
    protected internal float _maskBGAlpha = 0.7f;

    /// <summary>
    /// OnCompleteAction runs at once for zero time or when there is no background; otherwise it is
    /// attached to the background's fade. The mask's fade carries no callback, so the action is not
    /// triggered a second time.
    /// </summary>
    public void ChangeMaskAlpha(float startA, float endA, float showTime, Action? OnCompleteAction = null)
    {
        if (showTime == 0)
        {
            SetAlpha(_maskBG, endA);
            SetAlpha(_maskObject, endA);
            OnCompleteAction?.Invoke();
            return;
        }
        SetAlpha(_maskBG, startA);
        SetAlpha(_maskObject, startA);
        if (_maskBG is not null && _maskBG)
        {
            var fade = Tweens.Fade(_maskBG, endA, showTime);
            if (OnCompleteAction is not null)
                fade.OnComplete(OnCompleteAction);
        }
        else
        {
            OnCompleteAction?.Invoke();
        }
        if (_maskObject is not null && _maskObject)
            Tweens.Fade(_maskObject, endA, showTime);
    }

    /// <summary>
    /// Replaces only the alpha; the colour channels are copied over.
    /// </summary>
    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is null || !graphic)
            return;
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, alpha);
    }

    /// <summary>Moves a world position; <paramref name="loop"/> has no effect: every move runs once.</summary>
    public void MoveMaskObject(Transform target, Vector3 startPos, Vector3 endPos, float moveTime, bool loop, Action? OnCompleteAction = null)
    {
        if (moveTime != 0)
        {
            target.Position = startPos;
            var move = Tweens.Move(target, endPos, moveTime);
            if (OnCompleteAction is not null)
                move.OnComplete(OnCompleteAction);
            return;
        }
        target.Position = endPos;
        OnCompleteAction?.Invoke();
    }

    /// <summary>
    /// Both rotations are Euler angles, which FromEuler converts for direct assignment. The loop
    /// argument is not read.
    /// </summary>
    public void RotateMaskObject(Transform target, Vector3 startRotation, Vector3 endRotation, float moveTime, bool loop)
    {
        if (moveTime == 0)
        {
            target.Rotation = Tweens.FromEuler(endRotation);
            return;
        }
        target.Rotation = Tweens.FromEuler(startRotation);
        Tweens.Rotate(target, endRotation, moveTime);
    }

    /// <summary>
    /// The end position comes before the start here, the reverse of MoveMaskObject, so swapped
    /// arguments compile but run the move backwards. Without a mask object OnMoveEnd is not called.
    /// </summary>
    public void MoveMask(Vector3 endPos, Vector3 startPos, float moveTime, bool loop, Action? OnMoveEnd = null)
    {
        if (_maskObject is not null && _maskObject)
            MoveMaskObject(_maskObject.Transform, startPos, endPos, moveTime, loop, OnMoveEnd);
    }

    public void MoveMask(Vector3 endPos, float moveTime, bool loop, Action? OnMoveEnd = null)
    {
        if (_maskObject is not null && _maskObject)
            MoveMaskObject(_maskObject.Transform, _maskObject.Transform.Position, endPos, moveTime, loop, OnMoveEnd);
    }

    public void MoveArrow(Vector3 endPos, Vector3 startPos, float moveTime)
    {
        if (_arrow is not null)
            MoveMaskObject(_arrow, startPos, endPos, moveTime, false);
    }

    public void MoveArrow(Vector3 endPos, float moveTime)
    {
        if (_arrow is not null)
            MoveMaskObject(_arrow, _arrow.Position, endPos, moveTime, false);
    }

    /// <summary>
    /// Returns early when the size already matches, so no tween is started for nothing. The first
    /// letter of the method's name is Cyrillic, so a call typed in Latin letters will not find it.
    /// </summary>
    public void СhangeMaskSize(Vector2 newSize, float moveTime)
    {
        if (_maskObject is null || !_maskObject)
            return;
        var rect = RectTransform.Of(_maskObject.SceneObject);
        if (Vector2.DistanceSquared(rect.SizeDelta, newSize) < SameSizeSquared)
            return;
        if (moveTime != 0)
            Tweens.SizeDelta(rect, newSize, moveTime);
        else
            rect.SizeDelta = newSize;
    }
}
