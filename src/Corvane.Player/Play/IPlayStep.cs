namespace Corvane.Player.Play;

/// <summary>One stage of a play run.</summary>
internal interface IPlayStep
{
    /// <summary>Null when the step is done, otherwise why it failed.</summary>
    string? Run(PlaySession session);
}
