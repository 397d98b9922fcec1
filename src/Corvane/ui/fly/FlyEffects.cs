namespace Corvane.UI;

/// <summary>Flies the elements along straight lines.</summary>
public class FlyLinearEffect : BaseFlyUIElementEffect
{
    protected override void StartFlyInternal(int count, bool force) => FlyLinear(count, raiseStart: true);
}

/// <summary>Flies the elements along one shared curve.</summary>
public class FlyLinearCurvedEffect : BaseFlyUIElementEffect
{
    public float horizontalRange;
    public float verticalRange;

    protected override void StartFlyInternal(int count, bool force) => FlyCurved(count, horizontalRange, verticalRange);
}

/// <summary>Spreads the elements on a ring around the start, then flies them to the end.</summary>
public class FlyFromCircleEffect : BaseFlyUIElementEffect
{
    public bool flyCurved;
    public float radiusShiftX;
    public float radiusShiftY;
    public float radius = 100;
    public float horizontalRange;
    public float verticalRange;

    protected override void StartFlyInternal(int count, bool force) =>
        FlyFromCircle(count, radius, radiusShiftX, radiusShiftY, flyCurved, horizontalRange, verticalRange);
}
