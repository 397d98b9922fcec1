namespace Corvane;

/// <summary>Stands in for an Android class handle where Android is absent: every call does nothing.</summary>
public sealed class AndroidJavaClassStub
{
    public void Call(string method)
    {
    }

    public void CallStatic(string method)
    {
    }
}

/// <summary>Stands in for an Android object handle where Android is absent.</summary>
public sealed class AndroidJavaObjectStub
{
    public void Call(string method)
    {
    }
}

/// <summary>Sharing on another platform; this build has none.</summary>
public static class UWPUtils
{
    public static void Share(string shareText, string imagePath, string url, string subject)
    {
    }
}
