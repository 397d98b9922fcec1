/*
 * Moves the panel by the vertical drags the catalog forwards, between its starting height and
 * _minPos, and resizes the catalog area to match. Subscribing on the first frame has to precede
 * the building of the catalog's pages, since they take only the handlers present then.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.ContentApp;

/// <summary>The lobby's top panel: it slides up with the catalog's upward drags and back down with downward ones.</summary>
public class ContentCatalogScrollDependedTopPanel : SceneComponent
{
    public ContentCatalogContent? _contentCatalog;
    public RectTransform? _rectCatalog;

    /// <summary>The highest anchored y the panel slides to.</summary>
    public float _minPos = -100;

    private RectTransform? _rectTopPanel;
    /// <summary>
    /// Lower limit of the slide, read once before any drag moves the panel.
    /// </summary>
    private Vector2 _startPanelPosition;

    protected override void OnFirstFrame()
    {
        _rectTopPanel = RectTransform.Of(SceneObject);
        _startPanelPosition = _rectTopPanel.AnchoredPosition;
        if (_contentCatalog is null)
            return;
        _contentCatalog.VerticalDragEvent += OnCatalogVerticalDragged;
        _contentCatalog.InitedEvent += OnCatalogInited;
    }

    protected override void OnDestroyed()
    {
        if (_contentCatalog is null)
            return;
        _contentCatalog.VerticalDragEvent -= OnCatalogVerticalDragged;
        _contentCatalog.InitedEvent -= OnCatalogInited;
    }

    public void OnCatalogVerticalDragged(float deltaX, float deltaY)
    {
        if (_rectTopPanel is null)
            return;
        var position = _rectTopPanel.AnchoredPosition;
        // The clamp stops an overshoot: with _minPos -100, a panel at -110 dragged by 30 would
        // reach -80 but stops at -100.
        if (deltaY > 0 && position.Y < _minPos)
            _rectTopPanel.AnchoredPosition = position with { Y = MathF.Min(_minPos, position.Y + deltaY) };
        else if (deltaY < 0 && position.Y > _startPanelPosition.Y)
            _rectTopPanel.AnchoredPosition = position with { Y = MathF.Max(_startPanelPosition.Y, position.Y + deltaY) };
        else
            return;
        // Reached only when the panel moved; a drag against a limit returns earlier.
        UpdateLayout();
    }

    private void OnCatalogInited() => UpdateLayout();

    // The catalog always begins right under the panel.
    private void UpdateLayout()
    {
        if (_rectCatalog is null || _rectTopPanel is null)
            return;
        // Only the top edge changes, so the catalog grows as the panel rises and shrinks as it
        // returns.
        _rectCatalog.OffsetMax = _rectCatalog.OffsetMax with { Y = _rectTopPanel.OffsetMin.Y };
    }
}
