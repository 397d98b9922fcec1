/*
 * Creates one object per push platform under the template holder and registers it with Resources
 * under its path constant. StartScene.Build calls Register before it composes the loader's
 * children, so both paths are known before the notification service's object exists.
 */
using Corvane.Engine;
using Corvane.Push;

namespace Corvane.Player.Scenes;

/// <summary>The push platform templates the notification service's configuration names, kept under the template holder.</summary>
internal static class PushPlatformTemplates
{
    public const string Cloud = "NotificationPlatforms/NotificationPlatformCloud";
    public const string Stub = "NotificationPlatforms/NotificationPlatformStub";

    public static void Register()
    {
        var cloud = new SceneObject("NotificationPlatformCloud", Templates.Holder);
        cloud.AddComponent<NotificationPlatformCloud>();
        Resources.Register(Cloud, cloud);

        var stub = new SceneObject("NotificationPlatformStub", Templates.Holder);
        stub.AddComponent<NotificationPlatformStub>();
        Resources.Register(Stub, stub);
    }
}
