using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The client of the remote image-compression service that the content tools run over each JPEG they write.
/// No service is set up in this build: the call logs that and completes, and the file stays as written.
/// </summary>
public static class ImageCompressUtils
{
    public static Task CompressImageAsync(string filePath, int resizeWidth, int resizeHeight)
    {
        Log.Warning("ImageCompressUtils : CompressImageAsync : no compression service is set up; " + filePath + " stays as written");
        return Task.CompletedTask;
    }
}
