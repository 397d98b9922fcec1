namespace Corvane.Engine;

/// <summary>Why the in-app purchase service gave up on a purchase; the names are what analytics reports.</summary>
public enum PurchaseFailureReason
{
    StoreUnavailable = 0,
    PendingPurchase = 1,
    ProductUnavailable = 2,
    InvalidSignature = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    Duplicate = 6,
    Unknown = 7,
}
