namespace Corvane;

/// <summary>Anchors the game assembly for reflection lookups.</summary>
public static class AssemblyMarker
{
}
