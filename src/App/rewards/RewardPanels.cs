/*
 * Builds the reward screen's flat controls in code and keeps references to those that other
 * classes drive. Build makes the canvas first, since the three builders parent their objects to
 * its transform, and each builder fills its own fields. No behaviour is wired here: RewardScreen
 * hands the back button and hint to RewardHud, and the description, code field and community
 * button to PromoCodeUnlock, which it adds to the panel object.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The reward screen's interface on a 1920 × 1080 reference canvas: the way back in the top left,
/// the hint under the box, and the code panel on the right, beside the box.
/// </summary>
internal sealed class RewardPanels
{
    public const float PanelWidth = 560, Margin = 56;

    /// <summary>
    /// These fields are null until Build has run its builders, so an instance made with the
    /// constructor alone is not usable.
    /// </summary>
    public Canvas canvas = null!;
    public Button back = null!;
    public GameObject hint = null!;
    public GameObject codePanel = null!;
    public Text description = null!;
    public InputField codeField = null!;
    public Button communityButton = null!;

    static readonly Color Gold = new(1f, 0.78f, 0.3f);
    static readonly Color Violet = new(0.36f, 0.2f, 0.62f);
    static readonly Color PanelColour = new(0.11f, 0.09f, 0.19f, 0.94f);

    /// <summary>What the community mode says; the rating mode's text comes from the panel itself.</summary>
    public const string CommunityDescription = "Join our community chat: the skin code is waiting there. Type it below to open the box!";

    public static RewardPanels Build()
    {
        var p = new RewardPanels();
        p.canvas = UIFactory.Canvas("Reward UI", 10);
        var root = p.canvas.transform;
        p.BuildBack(root);
        p.BuildHint(root);
        p.BuildCodePanel(root);
        return p;
    }

    void BuildBack(Transform root)
    {
        back = UIFactory.Button(root, "Back", "Editor", null, new Color(0.16f, 0.13f, 0.26f, 0.92f));
        UIFactory.Place((RectTransform)back.transform, new Vector2(0, 1), new Vector2(32, -32), new Vector2(190, 60), new Vector2(0, 1));
        // The label is looked up by the child name "Text", so a button without that child fails
        // here with a null reference.
        var text = back.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // The left inset of 58 clears the icon, which starts at 16 and is 30 wide: it ends at 46,
        // leaving a gap of 12.
        UIFactory.Stretch(text.rectTransform, 58, 0, 12, 0);
        text.alignment = TextAnchor.MiddleLeft;
        var icon = UIFactory.Image(back.transform, "Icon", UITheme.text, AppAssets.Icon("home"));
        UIFactory.Place(icon.rectTransform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        back.gameObject.AddComponent<Tooltip>().text = "Back to the editor (Esc)";
    }

    void BuildHint(Transform root)
    {
        var strip = UIFactory.Panel(root, "Hint Bar", new Color(0.08f, 0.06f, 0.14f, 0.78f), 24);
        // The strip takes no pointer hits, so it does not catch clicks meant for the scene behind
        // it.
        strip.raycastTarget = false;
        UIFactory.Place(strip.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(620, 58), new Vector2(0.5f, 0));
        var text = UIFactory.Text(strip.transform, "Hint", "Click the box, then click it again to open it", 24, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.7f));
        UIFactory.Stretch(text.rectTransform, 16, 0, 16, 0);
        // The whole strip is kept, not just its text, so RewardHud hides the background together
        // with the words.
        hint = strip.gameObject;
    }

    /// <summary>The code panel: a title band, the instruction, the code field and the community button, stacked and as tall as they need.</summary>
    void BuildCodePanel(Transform root)
    {
        var panel = UIFactory.Panel(root, "Code Panel", PanelColour, 22);
        codePanel = panel.gameObject;
        // The height of 400 is only a start, as the layout group below fits it to the content.
        UIFactory.Place(panel.rectTransform, new Vector2(1, 0.5f), new Vector2(-Margin, 40), new Vector2(PanelWidth, 400), new Vector2(1, 0.5f));
        var stack = codePanel.AddComponent<VerticalLayoutGroup>();
        stack.padding = new RectOffset { left = 0, right = 0, top = 0, bottom = 36 };
        stack.spacing = 14;
        stack.childAlignment = TextAnchor.UpperCenter;
        // Children keep the widths they set themselves: the band spans the full 560, while the
        // rest use the inner width of 560 - 80 = 480, which centred leaves 40 on each side.
        stack.childControlWidth = false;
        stack.fitContentHeight = true;
        float inner = PanelWidth - 80;

        var band = UIFactory.Panel(panel.transform, "Band", Violet, 22);
        band.raycastTarget = false;
        band.rectTransform.sizeDelta = new Vector2(PanelWidth, 100);
        var gift = UIFactory.Image(band.transform, "Icon", Gold, AppAssets.Icon("gift"));
        UIFactory.Place(gift.rectTransform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        gift.preserveAspect = true;
        gift.raycastTarget = false;
        var title = UIFactory.Text(band.transform, "Title", "Unlock the reward box", 34, TextAnchor.MiddleLeft, UITheme.text);
        title.bold = true;
        UIFactory.Stretch(title.rectTransform, 104, 0, 24, 0);
        // The layout spacing applies on both sides of the spacer, so band and description stand 14
        // + 12 + 14 = 40 apart.
        Spacer(panel.transform, inner, 12);

        description = UIFactory.Text(panel.transform, "Description", CommunityDescription, 26, TextAnchor.UpperLeft, new Color(0.92f, 0.9f, 1f));
        description.wrap = true;
        description.overflow = TextOverflow.Overflow;
        description.rectTransform.sizeDelta = new Vector2(inner, 100);

        var label = UIFactory.Text(panel.transform, "Code Label", "Skin code", 20, TextAnchor.LowerLeft, UITheme.textDim);
        label.rectTransform.sizeDelta = new Vector2(inner, 26);
        codeField = UIFactory.InputField(panel.transform, "Code", "Type the code here");
        ((RectTransform)codeField.transform).sizeDelta = new Vector2(inner, 66);
        // A code longer than 32 characters cannot be typed in full, so codes must stay within this
        // length.
        codeField.characterLimit = 32;

        communityButton = UIFactory.Button(panel.transform, "Community", "Open the community chat", null, new Color(0.42f, 0.26f, 0.78f));
        ((RectTransform)communityButton.transform).sizeDelta = new Vector2(inner, 72);
        var ct = communityButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        ct.fontSize = 26;
        ct.bold = true;
        communityButton.gameObject.AddComponent<Tooltip>().text = "Opens the community chat in your browser";
        // The panel is left inactive, and RewardScreen restores that state after adding
        // PromoCodeUnlock, so building the screen does not show it. RewardHud takes an active
        // panel to mean a locked box and hides the hint.
        codePanel.SetActive(false);
    }

    static void Spacer(Transform parent, float width, float height) => UIFactory.Element(parent, "Space").sizeDelta = new Vector2(width, height);
}
