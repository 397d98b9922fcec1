namespace Corvane;

/// <summary>Screens; a name is also the screen's asset and object name.</summary>
public enum SCREEN
{
    Project = 100,
    Lobby = 101,
    Coloring = 102,
}
