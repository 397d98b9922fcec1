namespace Corvane;

/// <summary>The name the content tools use for the image-compression client.</summary>
public static class ImageCompressUtils
{
    public static Task CompressImageAsync(string filePath, int resizeWidth, int resizeHeight) =>
        ImageCompressionUtils.CompressImageAsync(filePath, resizeWidth, resizeHeight);
}
