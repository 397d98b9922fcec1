using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

internal static class MaterialCopy
{
    /// <summary>Gives the image its own copy of its material, so property changes touch no shared material.</summary>
    public static Material? Own(Image? image)
    {
        if (image == null)
            return null;
        var source = image!.Material as Material ?? new Material(Shader.Find("UI/Default")!);
        var copy = new Material(source) { Name = source.Name + " (Copy)" };
        image.Material = copy;
        return copy;
    }
}
