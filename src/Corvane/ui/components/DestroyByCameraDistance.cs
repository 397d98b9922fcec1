using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// Removes its object once it is farther than a distance from the main camera, checked every interval of real
/// time, never within the first interval after it was enabled: destroyed, or returned to the object pool.
/// </summary>
public class DestroyByCameraDistance : SceneComponent
{
    [Serialized] public float distance = 100f;
    [Serialized] public float checkInterval = 5f;
    [Serialized] public bool isRecycle;

    private float _startTimer;

    /// <summary>Raised with the object just before it is removed.</summary>
    public event Action<SceneObject>? DestroyEvent;

    protected override void OnEnabled()
    {
        _startTimer = checkInterval;
        StopAllRoutines();
        StartRoutine(Check());
    }

    protected override void OnFrame()
    {
        if (_startTimer > 0)
            _startTimer -= Time.UnscaledDeltaTime;
    }

    private IEnumerator Check()
    {
        while (true)
        {
            if (SceneObject.ActiveInHierarchy && _startTimer <= 0 && Camera.Main is { } camera
                && Vector3.Distance(Transform.Position, camera.Transform.Position) > distance)
                Remove();
            yield return Wait.RealSeconds(checkInterval);
        }
    }

    private void Remove()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        StopAllRoutines();
        DestroyEvent?.Invoke(SceneObject);
        if (isRecycle)
            SceneObject.Recycle();
        else
            Destroy(SceneObject);
    }
}
