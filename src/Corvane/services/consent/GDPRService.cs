using Corvane.Analytics;
using Corvane.Engine;
using Corvane.UI;
using CorvaneDL;

namespace Corvane;

/// <summary>
/// Holds start-up behind the consent popup until the current terms version is accepted, and runs forget-me:
/// every SDK is told, the data lake's erasure is awaited, then the player's data goes and the app quits.
/// </summary>
[ServiceBind(typeof(GDPRService))]
public class GDPRService : ServiceWithConfig
{
    public const string VERSION_TOS = "VERSION_TOS";

    [InjectService]
    protected IPopupsManager? _popupsManager;

    public static event Action? UserForgetedEvent;

    public static event Action? GDPRAcceptedEvent;

    static GDPRService() => GameHost.RegisterStaticReset(() =>
    {
        UserForgetedEvent = null;
        GDPRAcceptedEvent = null;
    });

    public override Type ConfigType => typeof(GDPRServiceConfig);

    private GDPRServiceConfig? Config => _serviceConfig as GDPRServiceConfig;

    public bool IsGDPRAccepted() => Config is { } config && Preferences.GetInt(VERSION_TOS) >= config.versionTos;

    public override void Load()
    {
        Log.Info("GDPRService Load", SceneObject);
        LoadServiceConfig();
        if (IsGDPRAccepted())
        {
            Complete();
            return;
        }
        // Built from its addressable template: a copied template would lose its UI layout in this engine.
        var config = Config!;
        (_popupsManager ?? ServiceLocator.Get<IPopupsManager>())?
            .ShowPopupAsync<GDPRPopup>(POPUP.GDPR, PopupShow.STACK, p => p.Init(Accept, config.eighteenToggleActive, config.eighteenToggleChecked), (object?)null)
            .Forget(this);
    }

    private void Accept()
    {
        Preferences.SetInt(VERSION_TOS, Config!.versionTos);
        Complete();
    }

    private void Complete()
    {
        GDPRAcceptedEvent?.Invoke();
        ServiceLoadingComplete();
    }

    /// <summary>
    /// Forgets the player, in this order: its mark, the analytics event, ad consent withdrawn, the data lake's
    /// erasure (awaited, with its own attempts), the attribution SDK stopped, every preference, the save document,
    /// the local content, the mark removed, then the quit. A step that throws stops the sequence there with the
    /// failure; the mark stays, and the next start finishes the wipe.
    /// </summary>
    public static async Task ForgetMe()
    {
        Step("the mark", ForgetMeWipe.Begin);
        Log.Info("GDPRService ForgetMe: begun");
        Step("analytics", () => ServiceLocator.Get<IAnalyticsManager>(true)?.CustomEvent("cv_gdpr_forgeted", 0, null));
        Step("ad consent", () => AdMediation.Client.SetHasUserConsent(false));
        var erased = false;
        try
        {
            if (CDL.Instance is { } sdk)
                erased = await sdk.ForgetMe();
        }
        catch (Exception e)
        {
            throw Stopped("data lake", e);
        }
        Log.Info("GDPRService ForgetMe: the data lake's erasure " + (erased ? "accepted" : "not accepted yet, it is sent again at the next start"));
        Step("attribution", () => Attribution.Client.Stop(true));
        // An erasure not accepted yet keeps what the data lake needs to send it again at the next start.
        Step("preferences", ForgetMeWipe.WipePreferences);
        Log.Info("GDPRService ForgetMe: preferences wiped");
        if (ServiceLocator.Get<ISaveService>(true) is { } saves)
        {
            try
            {
                await saves.DeleteSaveData();
            }
            catch (Exception e)
            {
                throw Stopped("save data", e);
            }
            Step("save data", () =>
            {
                if (DataFiles.FileExists(LocalSavedStorage.FILE_NAME))
                    throw new IOException(LocalSavedStorage.FILE_NAME + " is still there");
            });
            Log.Info("GDPRService ForgetMe: save data deleted");
        }
        Step("local content", () => UserForgetedEvent?.Invoke());
        Step("pictures", ForgetMeWipe.DeletePictures);
        Log.Info("GDPRService ForgetMe: pictures and videos deleted");
        Step("the mark", ForgetMeWipe.End);
        Log.Info("GDPRService ForgetMe: the player is forgotten");
        Application.Quit();
    }

    private static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            throw Stopped(what, e);
        }
    }

    private static Exception Stopped(string what, Exception e)
    {
        Log.Error("GDPRService ForgetMe: " + what + ": " + e.Message + "; forget-me stops here");
        return new InvalidOperationException("forget-me stopped at " + what + ": " + e.Message, e);
    }
}
