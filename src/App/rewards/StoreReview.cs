namespace Stampwell.App;

/// <summary>
/// The store's in-app review: request a review flow, then launch it with what the request gave.
/// The desktop has no store, so both steps complete at once with
/// <see cref="ReviewErrorCode.PlayStoreNotFound"/>; a store that has one overrides them.
/// </summary>
public class StoreReview
{
    /// <summary>Asks the store for a review flow: its handle, or an error code.</summary>
    public virtual Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlow() =>
        Task.FromResult<(ReviewInfo?, ReviewErrorCode)>((null, ReviewErrorCode.PlayStoreNotFound));

    /// <summary>Shows the review dialog; completes when the flow has ended (at once when the store decides not to show it).</summary>
    public virtual Task<ReviewErrorCode> LaunchReviewFlow(ReviewInfo info) => Task.FromResult(ReviewErrorCode.PlayStoreNotFound);
}
