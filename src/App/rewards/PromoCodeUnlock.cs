using Stampwell.Engine.Frames;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The code panel of the reward screen. In rating mode (<see cref="star5"/>) the rating code opens
/// the box together with a store review; in community mode its button opens the community chat,
/// where the community code is given, and that code opens the box. Every change of the typed text
/// is checked on its own; while the code found runs its flow, a text that still reads as the code
/// (a blank typed after it, a letter deleted and typed again) starts no second one.
/// </summary>
public class PromoCodeUnlock : vm
{
    /// <summary>The panel's instruction text.</summary>
    public Text description = null!;
    /// <summary>The mode: true for the rating path, false for the community path.</summary>
    public bool star5;
    public InputField inputField = null!;
    /// <summary>The community button (community mode).</summary>
    public Button button = null!;

    public const string RatingCode = "9kite";
    public const string CommunityCode = "6harbour";
    public const string RatingDescription = "Write skin code 9kite and rate game to unlock skin!";

    /// <summary>A review that ends sooner than this was not shown (or closed at once): the store page opens instead.</summary>
    public static readonly TimeSpan ReviewShown = TimeSpan.FromSeconds(3);

    // A check that found the code is under way.
    bool unlocking;

    protected override void Start()
    {
        if (star5) description.text = RatingDescription;
        else button.onClick.AddListener(() => AppServices.OpenAddress(config.discord));
        // The button belongs to the community path only.
        button.gameObject.SetActive(!star5);
        inputField.onValueChanged.AddListener(text => StartRoutine(() => CheckCode(text), "code check"));
    }

    /// <summary>The code check for one text: the mode's code (blanks around it and case aside) unlocks the box.</summary>
    async Task CheckCode(string text)
    {
        var s = text.Trim().ToLowerInvariant();
        bool rating = star5;
        if (s != (rating ? RatingCode : CommunityCode) || unlocking) return;
        unlocking = true;
        try
        {
            if (rating)
            {
                var t0 = AppServices.Clock.GetUtcNow();
                await ReviewDisplayer.Start2(null);
                if (AppServices.Clock.GetUtcNow() - t0 < ReviewShown) OpenStorePage();
                await Wait.Milliseconds(1000);
                userSettings.star5Unlocked = true;
            }
            else userSettings.discordUnlocked = true;
            Unlock();
        }
        // A flow that failed leaves the box locked: typing the code again retries.
        finally { unlocking = false; }
    }

    static void OpenStorePage()
    {
        var page = AppServices.Settings.StorePage;
        if (string.IsNullOrEmpty(page)) { Debug.LogWarning("No store page is set."); return; }
        AppServices.OpenAddress(page);
    }

    /// <summary>Opens up the box: it shows its hover animation and takes taps again; the panel goes.</summary>
    public void Unlock()
    {
        var box = LootBox.instance ?? throw new InvalidOperationException("There is no reward box to unlock.");
        box.Hover(true);
        box.enabled = true;
        gameObject.SetActive(false);
    }
}
