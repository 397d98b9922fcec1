namespace Corvane.Tests.Fakes;

/// <summary>Records the placements the promotion manager is asked to check.</summary>
public sealed class RecordingPromo : PromoManagerStub
{
    public List<PLACE> Checked { get; } = [];

    public override void CheckPromoPlacement(PLACE placement) => Checked.Add(placement);
}
