using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Player.Economy;

/// <summary>Loader children of the economy whose set-up is more than one component.</summary>
internal static class EconomyChildren
{
    /// <summary>The purchase manager, over the store stand-in with the bundled catalogue.</summary>
    public static void Iap(SceneObject obj)
    {
        StoreCatalogue.Install(GameHost.RequireCurrent());
        obj.AddComponent<IapManagerOffline>();
    }
}
