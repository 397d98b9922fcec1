using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.UI;

/// <summary>What a fly effect of the current family flies, from where to where, and how fast.</summary>
public sealed class FlyBaseTweenParams
{
    public const int MaxFlyElements = 50;

    /// <summary>Keep arrived elements for reuse instead of destroying them.</summary>
    public bool usePooling = true;

    [Serialized]
    private int _maxElements;

    public SceneObject? startTarget;

    /// <summary>Where the elements fly to; also receives the arrival messages.</summary>
    public SceneObject? endTarget;

    public SceneObject? flyElementPrefab;

    /// <summary>Seconds of one element's flight.</summary>
    public float duration;

    /// <summary>Element i of n starts at this × i ÷ n seconds.</summary>
    public float elementInsertTimeMultipler;

    public Ease flyEasing = Ease.Linear;

    public int MaxElements => _maxElements > 0 ? _maxElements : MaxFlyElements;

    public void SetCount(int count) => _maxElements = count;
}

/// <summary>The parameters of the older fly effects; prefer <see cref="FlyBaseTweenParams"/> with the current family.</summary>
public sealed class FlyTweenParameters
{
    public const int MaxFlyElements = 50;

    public int _maxElements;
    public SceneObject? startTarget;
    public SceneObject? flyTarget;
    public SceneObject? flyElementPrefab;
    public float duration;
    public float elementInsertTimeMultipler;
    public Ease flyEasing = Ease.Linear;
    public float radius = 100;
    public float radiusShiftX;
    public float radiusShiftY;
    public bool flyCurved = true;
    public float horizontalRange = 20;
    public float verticalRange;
    public float maxScale = 1.5f;

    public FlyTweenParameters()
    {
    }

    public FlyTweenParameters(int maxElements) => _maxElements = maxElements;

    public int MaxElements => _maxElements > 0 ? _maxElements : MaxFlyElements;
}

/// <summary>One element of a flight and where it waits before it flies.</summary>
public sealed class TweenElementData
{
    public Transform? Element;
    public System.Numerics.Vector3 startPos;
}

/// <summary>Told of each element's arrival at the end target; <paramref name="current"/> counts from 1.</summary>
public interface IElementsFlyCompleteMessage
{
    void ElementFlyComplete(int current, int total);
}

/// <summary>A fly effect of the current family.</summary>
public interface IFlyUIElementsEffect
{
    event Action<int, int>? OnElementFlyComplete;

    event Action? OnFlyTweenComplete;

    event Action<int, int>? OnFlyElementStart;

    void StartFly(int count, bool force);

    FlyBaseTweenParams DefaultParams { get; set; }

    void ClearAll();

    SceneObject SceneObject { get; }
}

/// <summary>A fly effect of the older family.</summary>
public interface IFlyUIElementEffect
{
    event Action<int, int>? OnElementFlyComplete;

    event Action? OnFlyTweenComplete;

    event Action<int, int>? OnFlyElementStart;

    void StartFly(int count, bool force);

    FlyTweenParameters FlyParameters { get; set; }

    void ClearPool();

    SceneObject SceneObject { get; }
}
