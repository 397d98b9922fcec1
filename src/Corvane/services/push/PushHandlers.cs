using Corvane.Engine;

namespace Corvane.Push;

/// <summary>What both push pieces do with a registration token.</summary>
internal static class PushHandlers
{
    // The token identifies the device to the push cloud: it goes to the attribution SDK, never to the log.
    public static void TokenReceived(string token, object context)
    {
        Log.Info("Received Registration Token: (kept out of the log)", context);
        Engine.Attribution.Client.UpdateServerUninstallToken(token);
    }
}
