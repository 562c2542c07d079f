using Stampwell.App.Tests.Support;
using Stampwell.Engine.Frames;

namespace Stampwell.App.Tests.Rewards;

/// <summary>A store whose review flow takes a while of the clock: it moves the clock on and ends a frame later.</summary>
public sealed class SlowReview(FixedClock clock, TimeSpan takes, ReviewErrorCode requestResult = ReviewErrorCode.NoError, Exception? fails = null) : StoreReview
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public override async Task<(ReviewInfo? info, ReviewErrorCode error)> RequestReviewFlow()
    {
        Requests++;
        await Wait.NextFrame();
        if (fails != null) throw fails;
        return (requestResult == ReviewErrorCode.NoError ? new ReviewInfo() : null, requestResult);
    }

    public override async Task<ReviewErrorCode> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        clock.Now += takes;
        await Wait.NextFrame();
        return ReviewErrorCode.NoError;
    }
}
