/*
 * Builds and runs the window in which a user types a bug report and sends it. Create builds the
 * canvas, fills in the kept text, the system information and the log, then hides the canvas until
 * a screen capture ends. Send packs it all into a fresh BugReport for the handler registered in
 * BugReportOverlay, which answers through Finished: the sheet is then unlocked for another try or
 * marked as sent. A capture or a send can end after the sheet is gone, so their continuations
 * check closed and IsDestroyed first. Cancel hands unsent text to BugReportOverlay for the next
 * sheet.
 */
using System.Globalization;
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The bug-report sheet of <see cref="BugReportOverlay"/> on its own top canvas: the screenshot
/// taken when it opened, the e-mail and description fields, the system information and the log
/// of the run, Send and Cancel, and a line that tells how sending goes. A report that could not
/// be sent stays typed in, so that Send can try again; closed unsent, it is kept for the next sheet
/// (<see cref="BugReportOverlay"/>) until it is sent or cleared.
/// </summary>
public sealed class BugReportSheet : Behaviour
{
    /// <summary>Most log entries listed on the sheet (the report carries them all).</summary>
    public const int ListedLogEntries = 300;

    [NonCopied] Canvas canvas = null!;
    [NonCopied] InputField emailField = null!, descriptionField = null!;
    [NonCopied] Button sendButton = null!, cancelButton = null!;
    [NonCopied] Text statusText = null!, cancelLabel = null!, logTitle = null!;
    [NonCopied] Image thumbnail = null!;
    [NonCopied] Text noScreenshot = null!;
    [NonCopied] RectTransform infoContent = null!, logContent = null!;
    /// <summary>
    /// Owned by the sheet once the capture has ended, and released in OnDestroy; the PNG bytes in
    /// screenshot are separate and outlive it in a report under way.
    /// </summary>
    [NonCopied] Texture2D? screenshotTexture;
    [NonCopied] Action<BugReportResult>? onComplete;
    /// <summary>
    /// From 0 to 1 once the handler has reported progress for the current send; -1 means nothing
    /// was reported, and Update then leaves the status line alone.
    /// </summary>
    [NonCopied] float progress = -1;
    /// <summary>
    /// Both only ever go from false to true: closed is set by Cancel, sent by a successful
    /// Finished, and either one makes Send do nothing.
    /// </summary>
    bool closed, sent;

    /// <summary>The e-mail address typed in the sheet.</summary>
    public string email { get => emailField.text; set => emailField.text = value ?? ""; }

    /// <summary>The description typed in the sheet.</summary>
    public string description { get => descriptionField.text; set => descriptionField.text = value ?? ""; }

    /// <summary>The screenshot as PNG bytes; empty while it is being taken or when there is none.</summary>
    public byte[] screenshot { get; private set; } = Array.Empty<byte>();

    /// <summary>The line that tells how sending goes.</summary>
    public string status => statusText.text;

    /// <summary>True from Send until the handler reports the outcome.</summary>
    public bool isSending { get; private set; }

    /// <summary>Whether the sheet is on the screen (it waits for its screenshot first).</summary>
    public bool isShown => !closed && canvas.enabled;

    /// <summary>
    /// Also true when the object was destroyed without Cancel, for which closed alone would stay
    /// false.
    /// </summary>
    public bool isClosed => closed || IsDestroyed;

    /// <summary>The outcome of the last Send, if any.</summary>
    public BugReportResult? lastResult { get; private set; }

    /// <summary>The system information gathered when the sheet opened.</summary>
    public OrderedDictionary<string, OrderedDictionary<string, object?>> systemInformation { get; private set; } = new();

    /// <summary>The texts of the sheet's labels and lists, for tests and tools.</summary>
    public IEnumerable<string> shownTexts => GetComponentsInChildren<Text>().Select(t => t.text);

    /// <summary>
    /// The order matters: Build creates the fields and lists that the later lines fill, and the
    /// capture comes last because it may switch the finished canvas off. The caller gets the sheet
    /// back at once, possibly still hidden.
    /// </summary>
    internal static BugReportSheet Create(bool takeScreenshot, string email, string description, Action<BugReportResult>? onComplete)
    {
        var canvas = UIFactory.Canvas("BugReport", 1900);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var sheet = canvas.gameObject.AddComponent<BugReportSheet>();
        sheet.canvas = canvas;
        sheet.onComplete = onComplete;
        // Read once, when the sheet opens: each Send from this sheet reports these same values,
        // while the log is taken anew.
        sheet.systemInformation = BugReportOverlay.GatherSystemInformation();
        sheet.Build(canvas.rectTransform);
        sheet.emailField.SetTextWithoutNotify(email);
        sheet.descriptionField.SetTextWithoutNotify(description);
        sheet.ListInformation();
        sheet.ListLog(BugReportOverlay.LogSnapshot());
        if (takeScreenshot) sheet.TakeScreenshot();
        return sheet;
    }

    /// <summary>
    /// Measures of the centred panel: its margin, its size and the width of the left column. Most
    /// parts hang from the panel's top left corner, so their y values are negative; the two buttons
    /// are placed from the bottom left.
    /// </summary>
    const float pad = 32, width = 1500, height = 920, left = 560;

    /// <summary>
    /// Must run once before anything else touches the sheet's parts, since the fields declared with
    /// null! get their values in the helpers called here.
    /// </summary>
    void Build(RectTransform root)
    {
        UIFactory.Image(root, "Backdrop", UITheme.overlayDim);
        var panel = UIFactory.Panel(root, "Panel", UITheme.panel, 16).rectTransform;
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text(panel, "Title", "Report a problem", UITheme.titleSize);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(pad, -24), new Vector2(800, 44));
        var note = UIFactory.Text(panel, "Note", "The screenshot, the system information and the log of this run go with your report.", 18, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(note.rectTransform, new Vector2(0, 1), new Vector2(pad, -68), new Vector2(width - 2 * pad, 30));
        BuildScreenshot(panel);
        BuildFields(panel);
        BuildButtons(panel);
        BuildLists(panel);
    }

    void BuildScreenshot(RectTransform panel)
    {
        Label(panel, "Screenshot Label", "Screenshot", -116);
        var frame = UIFactory.Panel(panel, "Screenshot", UITheme.field, 8);
        UIFactory.Place(frame.rectTransform, new Vector2(0, 1), new Vector2(pad, -150), new Vector2(left, 315));
        // The picture stays disabled until TakeScreenshot has a texture for it; the text made
        // below fills the frame meanwhile, and remains as the notice when the capture fails.
        thumbnail = UIFactory.Image(frame.transform, "Picture", Color.white);
        UIFactory.Stretch(thumbnail.rectTransform, 6, 6, 6, 6);
        thumbnail.preserveAspect = true;
        thumbnail.raycastTarget = false;
        thumbnail.enabled = false;
        noScreenshot = UIFactory.Text(frame.transform, "None", "Taking the screenshot…", 20, TextAnchor.MiddleCenter, UITheme.textDim);
    }

    void BuildFields(RectTransform panel)
    {
        Label(panel, "Email Label", "Your e-mail address (optional, for an answer)", -488);
        emailField = UIFactory.InputField(panel, "Email", "name@example.org");
        UIFactory.Place(emailField.targetGraphic!.rectTransform, new Vector2(0, 1), new Vector2(pad, -520), new Vector2(left, 52));
        emailField.characterLimit = 254;
        Label(panel, "Description Label", "What happened?", -592);
        descriptionField = UIFactory.InputField(panel, "Description", "Describe the problem in a few words");
        UIFactory.Place(descriptionField.targetGraphic!.rectTransform, new Vector2(0, 1), new Vector2(pad, -624), new Vector2(left, 52));
        descriptionField.characterLimit = 2000;
        statusText = UIFactory.Text(panel, "Status", "", 19, TextAnchor.UpperLeft, UITheme.textDim);
        UIFactory.Place(statusText.rectTransform, new Vector2(0, 1), new Vector2(pad, -696), new Vector2(left, 110));
        // Error texts from a handler can be long. The box ends 696 + 110 = 806 below the panel's
        // top and the buttons begin at 920 - 28 - 52 = 840, so the text wraps and is then cut with
        // an ellipsis.
        statusText.wrap = true;
        statusText.overflow = TextOverflow.Ellipsis;
    }

    void BuildButtons(RectTransform panel)
    {
        sendButton = UIFactory.Button(panel, "Send", "Send", Send, UITheme.accent);
        // Placed from the right edge of the left column: Send starts at 32 + 560 - 160 = 432 and
        // ends at 592; Cancel starts 12 + 160 further left, at 260.
        UIFactory.Place(sendButton.targetGraphic!.rectTransform, new Vector2(0, 0), new Vector2(pad + left - 160, 28), new Vector2(160, 52));
        cancelButton = UIFactory.Button(panel, "Cancel", "Cancel", Cancel);
        UIFactory.Place(cancelButton.targetGraphic!.rectTransform, new Vector2(0, 0), new Vector2(pad + left - 160 - 12 - 160, 28), new Vector2(160, 52));
        cancelLabel = cancelButton.GetComponentInChildren<Text>()!;
        // Tab moves through the fields and buttons; Enter sends.
        gameObject.AddComponent<FocusScope>().defaultButton = sendButton;
    }

    void BuildLists(RectTransform panel)
    {
        // The right column takes what the left one leaves: x = 32 + 560 + 32 = 624 and w = 1500 -
        // 624 - 32 = 844. The log list likewise gets the remaining height, 920 - 504 - 28 = 388.
        float x = pad + left + pad, w = width - x - pad;
        Label(panel, "Information Label", "System information", -116, x, w);
        infoContent = List(panel, "Information", x, -150, w, 300);
        logTitle = Label(panel, "Log Label", "Log of this run", -470, x, w);
        logContent = List(panel, "Log", x, -504, w, height - 504 - 28);
    }

    static Text Label(RectTransform panel, string name, string text, float y, float x = pad, float w = left)
    {
        var t = UIFactory.Text(panel, name, text, 20, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(t.rectTransform, new Vector2(0, 1), new Vector2(x, y), new Vector2(w, 30));
        return t;
    }

    /// <summary>
    /// Returns the scroll view's content, not the panel behind it, because rows have to be added to
    /// the content.
    /// </summary>
    static RectTransform List(RectTransform panel, string name, float x, float y, float w, float h)
    {
        var back = UIFactory.Panel(panel, name, UITheme.field, 8);
        UIFactory.Place(back.rectTransform, new Vector2(0, 1), new Vector2(x, y), new Vector2(w, h));
        var scroll = UIFactory.ScrollView(back.transform, "Scroll", out var content, 0);
        UIFactory.Stretch((RectTransform)scroll.transform, 10, 6, 10, 6);
        return content;
    }

    /// <summary>A row of the lists: facts of this machine and log lines are data, never sent for translation.</summary>
    static Text Row(RectTransform content, string text, Color color, bool bold = false)
    {
        var t = UIFactory.Text(content, "Row", text, 18, TextAnchor.MiddleLeft, color, translatable: false);
        t.rectTransform.sizeDelta = new Vector2(0, 26);
        t.wrap = false;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// Adds rows without removing earlier ones, so it suits only the single call from Create.
    /// Values are written in the invariant culture, as in the mailed report; an absent value leaves
    /// just the key and its colon.
    /// </summary>
    void ListInformation()
    {
        foreach (var (category, entries) in systemInformation)
        {
            Row(infoContent, category, UITheme.text, bold: true);
            foreach (var (key, value) in entries)
                Row(infoContent, "   " + key + ": " + (Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""), UITheme.textDim);
        }
    }

    void ListLog(List<LogEntry> entries)
    {
        // Send calls this again with a newer log, so the old rows go first. The children are
        // copied to an array because destroying them changes the collection being walked.
        foreach (var c in logContent.Children.ToArray()) DestroyImmediate(c.gameObject);
        logTitle.text = entries.Count > ListedLogEntries
            ? $"Log of this run ({entries.Count} entries, the last {ListedLogEntries} shown)"
            : $"Log of this run ({entries.Count} {(entries.Count == 1 ? "entry" : "entries")})";
        // Entries come oldest first, so skipping from the front keeps the newest: of 450 entries
        // the first 150 are skipped, of 120 none.
        foreach (var e in entries.Skip(Math.Max(0, entries.Count - ListedLogEntries)))
            Row(logContent, $"{e.time:HH:mm:ss} {e.type}: {e.text}" + (e.count > 1 ? $"  (×{e.count})" : ""), LogColour(e.type));
    }

    static Color LogColour(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => new Color(1f, 0.5f, 0.45f, 1f),
        LogType.Warning or LogType.Assert => new Color(1f, 0.82f, 0.4f, 1f),
        _ => UITheme.text,
    };

    /// <summary>The sheet waits off the screen until the frame as it is now has been captured.</summary>
    void TakeScreenshot()
    {
        Task<Texture2D> capture;
        // A capture can fail by throwing here or by returning a task that has already failed. Both
        // cases return before the canvas is switched off, so the sheet shows at once without a
        // picture.
        try { capture = ScreenCapture.CaptureScreenshotAsTextureAsync(); }
        catch (Exception e) { NoScreenshot(e); return; }
        if (capture.IsFaulted) { NoScreenshot(capture.Exception!.InnerException ?? capture.Exception); return; }
        canvas.enabled = false;
        Runtime.Current.Scheduler.Run(async () =>
        {
            try
            {
                var picture = await capture;
                // The sheet went away during the capture, so nobody else would release this
                // texture.
                if (closed || IsDestroyed) { DestroyImmediate(picture); return; }
                // Stored before encoding, so that OnDestroy releases the texture even if EncodePng
                // throws; in that case screenshot stays empty and the report goes without a
                // picture.
                screenshotTexture = picture;
                screenshot = ImageCodec.EncodePng(picture);
                thumbnail.texture = picture;
                thumbnail.enabled = true;
                noScreenshot.enabled = false;
            }
            catch (Exception e) { NoScreenshot(e); }
            finally { if (!closed && !IsDestroyed) canvas.enabled = true; }
        }, null, "Bug report screenshot");
    }

    void NoScreenshot(Exception e)
    {
        Debug.LogWarning("The bug report goes without a screenshot: " + e.Message);
        noScreenshot.text = "No screenshot";
    }

    /// <summary>Hands the report as typed to the handler; the line below the fields tells the outcome.</summary>
    public void Send()
    {
        if (closed || isSending || sent) return;
        // Looked up at each Send rather than kept from Create, so a handler registered or removed
        // while the sheet is open counts.
        var handler = BugReportOverlay.Handler;
        if (handler == null || !handler.IsUsable)
        {
            ShowStatus("Reports cannot be sent from here: there is no report service.", Failure);
            return;
        }
        // A new report for each try: a handler may rewrite its description, as BugReportButton
        // does to make the mail's subject, and a second try must start again from the typed text.
        var report = new BugReport { email = emailField.text.Trim(), description = descriptionField.text, screenshot = screenshot };
        var log = BugReportOverlay.LogSnapshot();
        report.logs.AddRange(log);
        // Each category is copied, so a handler that adds or removes entries does not change what
        // the next try sends.
        foreach (var (category, entries) in systemInformation) report.systemInformation[category] = new OrderedDictionary<string, object?>(entries);
        ListLog(log);
        // Locked before Submit is called, because a handler may call Finished before Submit
        // returns, and locking afterwards would leave the sheet waiting for an outcome that had
        // already come.
        SetSending(true);
        ShowStatus("Sending…", UITheme.textDim);
        try
        {
            handler.Submit(report, Finished, new ProgressLine(this));
        }
        catch (Exception e)
        {
            // Only errors raised by Submit itself arrive here, such as a missing mail server in
            // BugReportButton. Failures during its background sending come through Finished
            // instead.
            Debug.LogWarning("The bug report cannot be sent: " + e.Message);
            SetSending(false);
            lastResult = BugReportResult.Error(e.Message);
            ShowStatus("The report cannot be sent: " + e.Message, Failure);
        }
    }

    /// <summary>
    /// Called by the handler with the outcome. After a failure the text that Cancel may have kept
    /// is left in place, so the next sheet opens with it.
    /// </summary>
    void Finished(BugReportResult result)
    {
        // Sent, even after the sheet was closed: it is kept no longer.
        if (result.success) BugReportOverlay.Keep("", "");
        if (!closed && !IsDestroyed)
        {
            lastResult = result;
            SetSending(false);
            if (result.success)
            {
                sent = true;
                // Needed although SetSending sets this too: it ran while sent was still false and
                // so enabled the button again.
                sendButton.interactable = false;
                cancelLabel.text = "Close";
                ShowStatus("Thank you! Your report was sent.", new Color(0.55f, 0.9f, 0.6f, 1f));
            }
            else
            {
                ShowStatus("The report was not sent: " + result.message + " Your report is kept: press Send to try again.", Failure);
            }
        }
        // Outside the check above, so that the caller of Show hears the outcome even when the
        // sheet has been closed.
        onComplete?.Invoke(result);
    }

    static Color Failure => new(1f, 0.55f, 0.5f, 1f);

    /// <summary>
    /// Locks the fields during a send, so that the text on the sheet stays the text that was handed
    /// over. Resetting progress keeps a retry from showing the percentage of the try before.
    /// </summary>
    void SetSending(bool on)
    {
        isSending = on;
        progress = -1;
        sendButton.interactable = !on && !sent;
        emailField.interactable = !on;
        descriptionField.interactable = !on;
    }

    void ShowStatus(string text, Color color)
    {
        statusText.text = text;
        statusText.color = color;
    }

    /// <summary>Where a handler may report how far sending has come.</summary>
    sealed class ProgressLine : IProgress<float>
    {
        readonly BugReportSheet sheet;
        public ProgressLine(BugReportSheet sheet) => this.sheet = sheet;
        /// <summary>
        /// Only stores the number; Update writes it to the status line. Values are clamped, so 1.2
        /// shows as 100 %.
        /// </summary>
        public void Report(float value) => sheet.progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Closes the sheet; a send under way goes on and still reaches the completion callback.</summary>
    public void Cancel()
    {
        if (closed) return;
        closed = true;
        // Text is kept even while a send is under way: Finished clears it if that send succeeds.
        // After a successful send nothing is kept, or the next sheet would offer the same report
        // again.
        if (!sent) BugReportOverlay.Keep(emailField.text, descriptionField.text);
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (closed) return;
        if (isSending && progress >= 0) statusText.text = $"Sending… {progress * 100:0} %";
        // Escape counts only while the sheet is visible, so a key pressed during the capture does
        // not close a sheet the user has not seen.
        if (canvas.enabled && Runtime.Current.Input.GetKeyDown(Key.Escape)) Cancel();
    }

    /// <summary>
    /// Releases the captured picture. If the capture is still running, no texture is stored yet,
    /// and TakeScreenshot destroys the late one itself.
    /// </summary>
    protected override void OnDestroy()
    {
        DestroyImmediate(screenshotTexture);
        screenshotTexture = null;
    }
}
