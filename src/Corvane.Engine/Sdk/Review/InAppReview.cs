namespace Corvane.Engine;

/// <summary>The error codes the store's in-app review API reports.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NetworkError = 2,
    InternalError = 3,
}

/// <summary>An asynchronous call of the review API: done on a later frame, with an error code and a result.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; internal set; }

    public ReviewErrorCode Error { get; internal set; }

    public T? Result { get; internal set; }
}

/// <summary>What the store hands back for one review flow.</summary>
public sealed record ReviewInfo(int Number);

/// <summary>
/// The store's in-app review manager. The headless host shows no dialog: it records every request and launch,
/// answers each on the next frame, and fails the calls a test asks it to.
/// </summary>
public sealed class ReviewManager
{
    private ReviewLog Log => GameHost.RequireCurrent().Service<ReviewLog>();

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var log = Log;
        log.Requests++;
        var operation = new ReviewOperation<ReviewInfo>();
        var error = log.RequestError;
        var number = log.Requests;
        Later(() =>
        {
            operation.Error = error;
            operation.Result = error == ReviewErrorCode.NoError ? new ReviewInfo(number) : null;
            operation.IsDone = true;
        });
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var log = Log;
        log.Launched.Add(info);
        var operation = new ReviewOperation<bool>();
        var error = log.LaunchError;
        Later(() =>
        {
            operation.Error = error;
            operation.Result = error == ReviewErrorCode.NoError;
            operation.IsDone = true;
        });
        return operation;
    }

    private static void Later(Action answer) => Answer(answer).Forget();

    private static async Task Answer(Action answer)
    {
        await Frames.NextFrame();
        answer();
    }
}

/// <summary>The current host's review API: what it was asked, and the errors it is to report.</summary>
public static class InAppReview
{
    public static int Requests => GameHost.RequireCurrent().Service<ReviewLog>().Requests;

    public static IReadOnlyList<ReviewInfo> Launched => GameHost.RequireCurrent().Service<ReviewLog>().Launched;

    public static void FailRequests(ReviewErrorCode error) => GameHost.RequireCurrent().Service<ReviewLog>().RequestError = error;

    public static void FailLaunches(ReviewErrorCode error) => GameHost.RequireCurrent().Service<ReviewLog>().LaunchError = error;
}

internal sealed class ReviewLog
{
    public int Requests { get; set; }

    public List<ReviewInfo> Launched { get; } = [];

    public ReviewErrorCode RequestError { get; set; }

    public ReviewErrorCode LaunchError { get; set; }
}
