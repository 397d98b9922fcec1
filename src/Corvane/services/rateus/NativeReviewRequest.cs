namespace Corvane.RateUs;

/// <summary>The App Store's review request; this build targets Android, where it does nothing.</summary>
public static class NativeReviewRequest
{
    public static void RequestReview()
    {
    }
}
