using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>One cell and the colour to paint into a pattern's progress picture.</summary>
public readonly record struct PixelColorCommand(int X, int Y, Color NewColor);
