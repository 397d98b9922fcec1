namespace Corvane;

/// <summary>Short haptic feedback and the player's haptics switch.</summary>
public interface IVibrationService
{
    bool IsOn { get; }

    void Toggle(bool status);

    void Warning();

    void Failure();

    void Success();

    void Light();

    void Medium();

    void Heavy();

    void Default();

    void Vibrate();

    void Selection();
}
