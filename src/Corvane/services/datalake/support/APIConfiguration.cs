namespace CorvaneDL;

/// <summary>An API key record; nothing reads it.</summary>
public sealed class APIConfiguration
{
    public string ApiKey = "";
}
