using System.Numerics;

namespace Corvane.Stitch;

/// <summary>One saved sticker of a finished pattern, stored in the progress file's sticker list.</summary>
[Serializable]
public class StickersData
{
    public string Name = "";
    public int SiblingIndex;
    public Vector2 Size = Vector2.One;
    public Vector3 Position = Vector3.Zero;
    public Vector3 Scale = Vector3.One;
    public Vector3 Rotate = Vector3.One;

    public StickersData()
    {
    }

    public StickersData(string name, int siblingIndex, Vector2 size, Vector3 position, Vector3 scale, Vector3 rotate)
    {
        Name = name;
        SiblingIndex = siblingIndex;
        Size = size;
        Position = position;
        Scale = scale;
        Rotate = rotate;
    }
}
