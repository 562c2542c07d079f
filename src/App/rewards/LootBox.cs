using System.Globalization;
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The reward box. Its first frame counts the day and draws a reward model that has not been
/// given out; a tap arms it, the next tap on it opens it: the opening animation bursts the box
/// (<see cref="LootReward"/>) and five seconds after the tap the editor screen comes back with the
/// won model loaded and saved into the library. With no reward model left the editor comes back
/// with its library window open.
/// </summary>
public class LootBox : vm
{
    /// <summary>The box of the current reward screen.</summary>
    public static LootBox? instance { get => AppState.Current.Rewards.lootBox; set => AppState.Current.Rewards.lootBox = value; }

    public Animator cameraAnimator = null!;
    /// <summary>The closed box's visible object.</summary>
    public GameObject lootBox = null!;
    /// <summary>The broken box: pieces with rigid bodies under an <see cref="Explode"/>; copied when the box bursts.</summary>
    public GameObject lootBoxFractured = null!;
    /// <summary>The daily-reward label; it holds a 3D text.</summary>
    public GameObject daily = null!;
    public PromoCodeUnlock unlockCode = null!;

    public GameObject? lootReward;
    public GameObject? fracturedObject;
    public GameObject? loot;
    public Animator? animator;
    public RaycastHit hit;
    public Ray ray;
    public ModelFile? loadedLoot;
    public bool hitOnce;
    public Collider? hitCollider;

    /// <summary>How long after the opening tap the screen goes back to the editor, in milliseconds.</summary>
    public const int OpeningMilliseconds = 5000;

    /// <summary>Where the won model is shown, and the turn it is shown at (degrees about the vertical axis).</summary>
    public static readonly Vector3 RewardPlace = new(0, 1, 0);
    public const float RewardTurn = 230f;

    protected override void Awake() => instance = this;

    protected override void Start() => StartRoutine(FirstFrame, "LootBox first frame");

    static int Today => AppServices.Clock.GetLocalNow().DayOfYear;

    /// <summary>The reward state as it was before this box counted the day and drew its reward.</summary>
    (int day, int dateUnlocked, List<string> unlocked)? before;

    async Task FirstFrame()
    {
        animator = gameObject.GetComponent<Animator>();
        var settings = userSettings;
        before = (settings.day, settings.dateUnlocked, new List<string>(settings.unlocked));
        if (settings.dateUnlocked != Today) settings.day++;
        loadedLoot = await LoadSave.LoadRandom();
        if (loadedLoot == null)
        {
            // Nothing left to give: the editor, with the library open. Not tied to this box,
            // which goes with its screen.
            _ = Runtime.Current.Scheduler.Run(ToLibrary, null, "LootBox to the library");
            return;
        }
        settings.dateUnlocked = Today;
        var model = loadedLoot.loadedModel;
        if (!EngineObject.Exists(model) || model.transform.parent == null)
            throw new InvalidOperationException($"The reward {loadedLoot.name} has no loaded model to show.");
        lootReward = model.transform.parent.gameObject;
        lootReward.transform.position = RewardPlace;
        lootReward.transform.eulerAngles += new Vector3(0, RewardTurn, 0);
        lootReward.SetActive(false);
        if (unlockCode.gameObject.activeSelf) enabled = false;
        var label = daily.GetComponentInChildren<TextMesh>(includeInactive: true)
            ?? throw new InvalidOperationException("The daily label holds no 3D text.");
        _ = ShowDaily(label, settings.day.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The daily label with the day, in the user's language as the interface's texts are (English until the translation comes).</summary>
    static async Task ShowDaily(TextMesh label, string day)
    {
        label.text = RewardStage.DailyText + day;
        var words = RewardStage.DailyText.TrimEnd();
        var shown = await TranslationManager.Translate(words);
        if (EngineObject.Exists(label) && shown != words) label.text = shown.TrimEnd() + " " + day;
    }

    /// <summary>
    /// The user leaves without opening the box: the day, its date and the drawn reward go back to
    /// what they were, so that the reward is still due and the drawn model still to be had. Not
    /// once the box is opening.
    /// </summary>
    public void Forgo()
    {
        if (hitCollider != null || before is not { } b) return;
        var settings = userSettings;
        settings.day = b.day;
        settings.dateUnlocked = b.dateUnlocked;
        settings.unlocked.Clear();
        settings.unlocked.AddRange(b.unlocked);
    }

    static async Task ToLibrary()
    {
        await Runtime.Current.Screens.LoadAsync(EditorScreen.Index);
        ext.Click(loadSave!.OpenWindow);
    }

    /// <summary>
    /// Idle when false, hovered when true: on the box's animation, then on the camera's.
    /// </summary>
    public void Hover(bool hower)
    {
        animator ??= gameObject.GetComponent<Animator>();
        foreach (var a in new[] { animator, cameraAnimator })
        {
            if (!EngineObject.Exists(a)) continue;
            a.SetBool("Idle", !hower);
            a.SetBool("Hover", hower);
        }
    }

    protected override void Update()
    {
        // While the code panel is up the box is locked, also in the frames before the pick is in.
        if (EngineObject.Exists(unlockCode) && unlockCode.gameObject.activeInHierarchy) return;
        var cam = Camera.main;
        if (cam == null) return;
        ray = cam.ScreenPointToRay(new Vector3(Input.mousePosition, 0));
        if (!Physics.Raycast(ray, out hit) || !Input.GetMouseButtonDown(0)) return;
        if (hit.collider!.gameObject.name == gameObject.name)
        {
            Hover(true);
            // The first tap only arms the box.
            if (!hitOnce) { hitOnce = true; return; }
            Open(hit.collider);
        }
        else
        {
            Hover(false);
            hitOnce = true;
        }
    }

    void Open(Collider collider)
    {
        hitCollider = collider;
        // Later rays pass through the open box.
        hitCollider.enabled = false;
        foreach (var a in new[] { animator, cameraAnimator })
            if (EngineObject.Exists(a)) a.SetBool("Open", true);
        // The routine outlives this screen: it brings the editor back.
        _ = Runtime.Current.Scheduler.Run(Opening, null, "LootBox opening");
    }

    async Task Opening()
    {
        await Wait.Milliseconds(OpeningMilliseconds);
        await FadeScreen(false);
        var won = loadedLoot ?? throw new InvalidOperationException("The box was opened before a reward was drawn.");
        ScreenFadeIn.LeaveNextToOpener();
        // The won model is what the editor opens, not the one that was left there.
        EditorTrip.Forget();
        await Runtime.Current.Screens.LoadAsync(EditorScreen.Index);
        var black = blackFade;
        if (black != null) black.enabled = true;
        try
        {
            await Resources.UnloadUnusedAssets();
            var library = loadSave ?? throw new InvalidOperationException("The editor screen has no library.");
            await library.Load(won);
            // Under a name no record holds: a record of the same name is the user's own save.
            library.Save(PrizeRecordPath(won.name ?? ""), false);
            UserSettings.instance.Save();
        }
        finally
        {
            // Also when the load or the save failed: the editor must not stay black.
            await FadeScreen(true);
        }
        hitOnce = true;
    }

    /// <summary>
    /// The library record a won model is saved to: named after the model, or, when a record (or
    /// anything else) already has that name, the first of "name-2", "name-3", ... that is free.
    /// </summary>
    public static string PrizeRecordPath(string name)
    {
        var path = Paths.dir + name + ".json";
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++) path = Paths.dir + name + "-" + n + ".json";
        return path;
    }

    /// <summary>Shows the reward: a copy of the drawn model in its place, the box gone, the broken box thrown apart.</summary>
    public void LootReward()
    {
        var shown = lootReward ?? throw new InvalidOperationException("No reward model has been drawn yet.");
        loot = GameObject.Instantiate(shown);
        loot.SetActive(true);
        lootBox.SetActive(false);
        fracturedObject = GameObject.Instantiate(lootBoxFractured);
        fracturedObject.SetActive(true);
    }

    /// <summary>Puts the box back into its closed look; an opening that is under way still goes on.</summary>
    public void Restart()
    {
        if (EngineObject.Exists(hitCollider)) hitCollider.enabled = true;
        foreach (var a in new[] { animator, cameraAnimator })
        {
            if (!EngineObject.Exists(a)) continue;
            a.Rebind();
            a.SetBool("Idle", true);
            a.SetBool("Open", false);
            a.SetBool("Hover", false);
        }
        EngineObject.Destroy(loot);
        EngineObject.Destroy(fracturedObject);
        lootBox.SetActive(true);
    }
}
