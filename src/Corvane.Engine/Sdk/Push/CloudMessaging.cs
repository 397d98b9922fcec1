namespace Corvane.Engine;

/// <summary>A push message as the cloud push SDK hands it over: its sender and its data.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data);

/// <summary>The cloud push-messaging SDK.</summary>
public interface ICloudMessagingSdk
{
    /// <summary>Whether the SDK registers for a token as soon as it starts.</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    event Action<string>? TokenReceived;

    event Action<PushMessage>? MessageReceived;
}

/// <summary>
/// Stands in for the cloud push SDK: it records the registration switch and who listens, and hands a token or
/// a message to its listeners when the host or a test delivers one, as the cloud would.
/// </summary>
public sealed class RecordingCloudMessaging : ICloudMessagingSdk
{
    /// <summary>The token the cloud issues to this device once registration is switched on.</summary>
    public string IssuedToken { get; set; } = "push-token-5d3c9a7e";

    private bool _registration;

    /// <summary>Switching it on issues <see cref="IssuedToken"/> to the token listeners on the next frame.</summary>
    public bool TokenRegistrationOnInitEnabled
    {
        get => _registration;
        set
        {
            var starts = value && !_registration;
            _registration = value;
            if (starts)
                IssueLater().Forget();
        }
    }

    private async Task IssueLater()
    {
        await Frames.NextFrame();
        DeliverToken(IssuedToken);
    }

    public event Action<string>? TokenReceived;

    public event Action<PushMessage>? MessageReceived;

    public int TokenListeners => TokenReceived?.GetInvocationList().Length ?? 0;

    public int MessageListeners => MessageReceived?.GetInvocationList().Length ?? 0;

    /// <summary>The cloud issues a registration token; only a registered SDK gets one.</summary>
    public bool DeliverToken(string token)
    {
        if (!TokenRegistrationOnInitEnabled)
            return false;
        TokenReceived?.Invoke(token);
        return true;
    }

    public void DeliverMessage(string from, IReadOnlyDictionary<string, string> data) => MessageReceived?.Invoke(new PushMessage(from, data));
}

/// <summary>The push SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class CloudMessaging
{
    public static ICloudMessagingSdk Client
    {
        get => SdkSlot<ICloudMessagingSdk>.Get(static _ => new RecordingCloudMessaging());
        set => SdkSlot<ICloudMessagingSdk>.Set(value);
    }
}
