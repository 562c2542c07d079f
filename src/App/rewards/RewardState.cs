using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>The rewards' state in one runtime: the box of the reward screen, the way to it under way, the store's review service.</summary>
public sealed class RewardState
{
    /// <summary>The box of the current reward screen.</summary>
    public LootBox? lootBox;
    /// <summary>Whether a tap's way to the reward screen is still under way.</summary>
    internal bool leaving;
    /// <summary>The review service, made on first use.</summary>
    internal StoreReview? reviewManager;
    Func<StoreReview> makeReviewManager = () => new StoreReview();

    /// <summary>Makes the review service (tests give a store of their own); a new maker makes the next service.</summary>
    internal Func<StoreReview> MakeReviewManager
    {
        get => makeReviewManager;
        set
        {
            makeReviewManager = value;
            reviewManager = null;
        }
    }
}
