using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Runs the store's in-app review flow.</summary>
public static class ReviewDisplayer
{
    /// <summary>The review service of this run, once made.</summary>
    static StoreReview? _reviewManager
    {
        get => AppState.Current.Rewards.reviewManager;
        set => AppState.Current.Rewards.reviewManager = value;
    }

    /// <summary>Makes the review service on first use (tests give a store of their own; the next use makes one with it).</summary>
    internal static Func<StoreReview> makeReviewManager
    {
        get => AppState.Current.Rewards.MakeReviewManager;
        set => AppState.Current.Rewards.MakeReviewManager = value;
    }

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
            var review = _reviewManager ??= makeReviewManager();
            var (info, error) = await review.RequestReviewFlow();
            if (error != ReviewErrorCode.NoError)
            {
                Said(error);
                return;
            }
            var launched = await review.LaunchReviewFlow(info ?? throw new InvalidOperationException("The store gave no review flow."));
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
}
