using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Runs the store's in-app review flow.</summary>
public static class ReviewDisplayer
{
    static StoreReview? _reviewManager;

    /// <summary>Makes the review service on first use (tests give a store of their own).</summary>
    internal static Func<StoreReview> makeReviewManager = () => new StoreReview();

    /// <summary>
    /// Requests a review flow and launches it; a step that reports an error code has its name
    /// logged as an error, except <see cref="ReviewErrorCode.PlayStoreNotFound"/>: a desktop has no
    /// store, which is no fault, so that is said as information. <paramref name="onSuccess"/> is
    /// called at the end in every case, also after an error, which the task then carries.
    /// </summary>
    public static async Task Start2(Action? onSuccess)
    {
        try
        {
            _reviewManager ??= makeReviewManager();
            var (info, error) = await _reviewManager.RequestReviewFlow();
            if (error != ReviewErrorCode.NoError)
            {
                Said(error);
                return;
            }
            var launched = await _reviewManager.LaunchReviewFlow(info ?? throw new InvalidOperationException("The store gave no review flow."));
            if (launched != ReviewErrorCode.NoError) Said(launched);
        }
        finally
        {
            onSuccess?.Invoke();
        }
    }

    static void Said(ReviewErrorCode code)
    {
        if (code == ReviewErrorCode.PlayStoreNotFound) Debug.Log(code + ": there is no store to review the app in here");
        else Debug.LogError(code.ToString());
    }

    /// <summary>Forgets the review service (tests).</summary>
    internal static void ResetStatics()
    {
        _reviewManager = null;
        makeReviewManager = () => new StoreReview();
    }
}
