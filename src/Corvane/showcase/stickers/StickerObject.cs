/*
 * Gives a sticker picture a size that is read from and written to its rectangle's SizeDelta,
 * finding the rectangle on first use unless _rect is already set.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Stitch;

/// <summary>A sticker picture over one UI rectangle.</summary>
public class StickerObject : SceneComponent, IStickerObject
{
    public RectTransform? _rect;

    public SceneObject Object => SceneObject;

    private RectTransform Rect => _rect ??= RectTransform.Of(SceneObject);

    public Vector2 Size
    {
        get => Rect.SizeDelta;
        set => Rect.SizeDelta = value;
    }

    public void Resize(Vector2 newSize) => Rect.SizeDelta = newSize;
}
