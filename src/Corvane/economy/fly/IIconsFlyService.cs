using System.Numerics;

namespace Corvane.Rewards;

/// <summary>Plays flight jobs of reward icons on its own canvas, one after another as their conditions allow.</summary>
public interface IIconsFlyService
{
    /// <summary>Raised when a run of jobs begins.</summary>
    event Action? IconsStartedFlyingEvent;

    /// <summary>Raised when every job of a run has finished and its containers are gone.</summary>
    event Action? IconsFinishedFlyingEvent;

    /// <summary>The world position of the default target of flights.</summary>
    Vector3 GetDefaultTargetPosition { get; }

    /// <summary>Queues a job and makes sure a run is going; the first job of a run starts inside this call.</summary>
    void FlyIcon(FlightControllerBase controller);

    /// <summary>A world position as a local point of the containers' parent.</summary>
    Vector2 GetRealRectPosition(Vector3 worldPosition);
}
