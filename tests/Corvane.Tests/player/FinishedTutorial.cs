using Corvane.Engine;
using Corvane.Player.Tutorials;

namespace Corvane.Tests.Player;

/// <summary>A player who has been through the first-start tutorial: a boot then goes straight to what a test is about.</summary>
internal static class FinishedTutorial
{
    /// <summary>Records the tutorial done in the current host's preferences, before the game boots.</summary>
    public static void Record() => Preferences.SetInt("C_TUTORIAL_" + TutorialTemplates.FirstStartId, 1);
}
