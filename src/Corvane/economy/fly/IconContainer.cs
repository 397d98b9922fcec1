/*
 * Gives a flight the rects it moves and loads icons into, falling back to the container's own rect
 * where a child rect is not assigned.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Rewards;

/// <summary>One flying icon's holder: the container, the icon's parent and an optional particle's parent.</summary>
public class IconContainer : SceneComponent
{
    public RectTransform? rectTransform;
    public RectTransform? iconRectTransform;
    public RectTransform? particleRectTransform;

    public RectTransform ContainerRectTransform => rectTransform ?? RectTransform.Of(SceneObject);

    public RectTransform IconRectTransform => iconRectTransform ?? ContainerRectTransform;

    public RectTransform ParticleRectTransform => particleRectTransform ?? ContainerRectTransform;

    /// <summary>
    /// Works on the raw fields, not the fallbacks, so an unassigned rect is skipped instead of
    /// activating the container in its place.
    /// </summary>
    public void EnableAll()
    {
        iconRectTransform?.SceneObject.SetActive(true);
        particleRectTransform?.SceneObject.SetActive(true);
    }
}
