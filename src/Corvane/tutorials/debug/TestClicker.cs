/*
 * Tints whichever of a mesh, a sprite and a graphic the object has, with the up colour from the
 * first frame and on release, and the down colour while pressed.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tutorial.Scripts;

/// <summary>Demo: an object that takes another colour while pressed.</summary>
public sealed class TestClicker : SceneComponent, IPointerDownHandler, IPointerUpHandler
{
    [Serialized]
    internal MeshRenderer? _renderer;

    [Serialized]
    internal SpriteRenderer? _sprite;

    [Serialized]
    internal Graphic? _graphic;

    [Serialized]
    internal Color _upColor = Color.White;

    [Serialized]
    internal Color _downColor = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void OnCreated()
    {
        // An assigned reference is kept; only a null one is looked up on this object.
        _renderer ??= GetComponent<MeshRenderer>();
        _sprite ??= GetComponent<SpriteRenderer>();
        _graphic ??= GetComponent<Graphic>();
    }

    protected override void OnFirstFrame() => SetColor(_upColor);

    public void OnPointerDown(PointerEventData eventData) => SetColor(_downColor);

    public void OnPointerUp(PointerEventData eventData) => SetColor(_upColor);

    /// <summary>
    /// Each part that exists takes the colour, so an object with both a graphic and a sprite
    /// changes both.
    /// </summary>
    public void SetColor(Color color)
    {
        if (_graphic is not null && _graphic)
            _graphic.Color = color;
        if (_sprite is not null && _sprite)
            _sprite.Color = color;
        // The colour is set on the material, so a renderer without one is passed over.
        if (_renderer is not null && _renderer && _renderer.Material is { } material)
            material.Color = color;
    }
}
