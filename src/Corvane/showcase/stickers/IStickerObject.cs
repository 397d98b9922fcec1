using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>What every sticker template carries: its name, object and the size of its UI rectangle.</summary>
public interface IStickerObject
{
    string Name { get; }

    Transform Transform { get; }

    SceneObject Object { get; }

    Vector2 Size { get; set; }

    void Resize(Vector2 newSize);
}
