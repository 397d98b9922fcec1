namespace Corvane.UI;

/// <summary>Kept for older templates that still name it: a safe-area container and nothing more.</summary>
public class AdsShifter : ScreenSafeAreaContainer
{
}
