using Corvane.Promo;

namespace Corvane.Tests.Fakes;

/// <summary>Records the placements the promotion manager is asked to check.</summary>
public sealed class RecordingPromo : IPromoManager
{
    public List<PLACE> Checked { get; } = [];

    public void CheckPromoPlacement(PLACE placement) => Checked.Add(placement);
}
