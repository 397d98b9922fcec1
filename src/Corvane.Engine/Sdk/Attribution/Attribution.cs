namespace Corvane.Engine;

/// <summary>The mobile attribution SDK's stop switch.</summary>
public interface IAttributionSdk
{
    bool IsStopped { get; }

    /// <summary>With true the SDK stops sending and forgets its pending data.</summary>
    void Stop(bool isSdkStopped);
}

public sealed class RecordingAttributionSdk : IAttributionSdk
{
    public bool IsStopped { get; private set; }

    public void Stop(bool isSdkStopped) => IsStopped = isSdkStopped;
}

/// <summary>The attribution SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class Attribution
{
    public static IAttributionSdk Client
    {
        get => SdkSlot<IAttributionSdk>.Get(static _ => new RecordingAttributionSdk());
        set => SdkSlot<IAttributionSdk>.Set(value);
    }
}
