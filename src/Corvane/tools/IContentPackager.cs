namespace Corvane.ContentApp;

/// <summary>The content packager as the content editor drives it: prepare one pattern, pack it, upload a package.</summary>
public interface IContentPackager
{
    void Init();

    /// <summary>Prepares one pattern in memory; true when its pattern metadata was built.</summary>
    Task<bool> PrepareContent(string contentAddress, CancellationTokenSource? cancellation, Action<float>? progress, Action<string, object?>? fail);

    /// <summary>Writes the package folder of the prepared pattern.</summary>
    Task PackPreparedContent();

    /// <summary>Uploads one package folder; a failure goes to <paramref name="fail"/> and <paramref name="complete"/> is not called.</summary>
    Task UploadPackageToFtp(string contentAddress, Action<float, string>? progress, Action? complete, Action<string, object?>? fail);

    void SetDebugMode(bool debug);

    bool GetDebugMode();

    void ClearMemory();
}
