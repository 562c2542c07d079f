using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Notifications inside the app's window, where the desktop has no notification server: a card with
/// the icon, the title and the text, over every screen, in the top right corner of the room the
/// screen leaves free (<see cref="OverlayRoom"/>: the screen's own controls stay uncovered), as wide
/// as that room allows. A click on the card is the notification's click; its "×" dismisses it.
/// Cards stack downwards, newest last.
/// </summary>
internal sealed class NotificationBanner : INotificationPresenter
{
    public const string CanvasName = "Notification Banners";
    const float Width = 560, MinWidth = 240, Height = 120, Gap = 12, Margin = 24;

    readonly NotificationEvents events;
    /// <summary>
    /// The index of an entry is its slot in the column, so an entry's removal must be followed by
    /// Layout.
    /// </summary>
    readonly List<(int id, GameObject card)> cards = new();
    Canvas? canvas;

    public NotificationBanner(NotificationEvents events) => this.events = events;

    public string Name => "the in-app banner";

    /// <summary>The card showing a notification, or none.</summary>
    public GameObject? Card(int id) => cards.FirstOrDefault(c => c.id == id).card is { } g && EngineObject.Exists(g) ? g : null;

    public void Show(int id, string title, string text, string? iconFile)
    {
        if (canvas == null || !EngineObject.Exists(canvas))
        {
            canvas = UIFactory.Canvas(CanvasName, 2500);
            canvas.gameObject.AddComponent<NotificationBannerLayout>().banner = this;
            GameObject.DontDestroyOnLoad(canvas.gameObject);
        }
        var card = UIFactory.Panel(canvas.transform, "Notification " + id, UITheme.panelRaised, 12);
        var click = card.gameObject.AddComponent<Button>();
        click.targetGraphic = card;
        click.onClick.AddListener(() => events.Clicked(id));
        var accent = UIFactory.Panel(card.rectTransform, "Accent", UITheme.accent, 2);
        UIFactory.Place(accent.rectTransform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(5, Height - 36), new Vector2(0, 0.5f));
        float left = 24;
        if (Icon(iconFile) is { } sprite)
        {
            var icon = UIFactory.Image(card.rectTransform, "Icon", UITheme.text, sprite);
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            UIFactory.Place(icon.rectTransform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
            left = 96;
        }
        var t = UIFactory.Text(card.rectTransform, "Title", title, UITheme.fontSize, TextAnchor.UpperLeft, UITheme.text, translatable: false);
        t.bold = true;
        t.wrap = false;
        t.shrinkToFit = true;
        UIFactory.Stretch(t.rectTransform, left, Height - 50, 56, 14);
        var body = UIFactory.Text(card.rectTransform, "Text", text, UITheme.fontSize - 4, TextAnchor.UpperLeft, UITheme.textDim, translatable: false);
        body.shrinkToFit = true;
        UIFactory.Stretch(body.rectTransform, left, 12, 24, 52);
        var close = UIFactory.Button(card.rectTransform, "Dismiss", "×", () => Dismiss(id), UITheme.panelRaised, translatable: false);
        UIFactory.Place((RectTransform)close.transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(36, 36));
        cards.Add((id, card.gameObject));
        Layout();
    }

    public void Close(int id)
    {
        int i = cards.FindIndex(c => c.id == id);
        // An unknown or already closed identifier ends here, so Closed is not reported a second
        // time.
        if (i < 0) return;
        var card = cards[i].card;
        cards.RemoveAt(i);
        if (EngineObject.Exists(card))
        {
            // Hides the card at once, whenever the destruction itself takes effect.
            card.SetActive(false);
            EngineObject.Destroy(card);
        }
        Layout();
        // Reported last, when the entry is gone and the other cards have moved up, so a handler
        // meets a finished list.
        events.Closed(id);
    }

    void Dismiss(int id) => Close(id);

    /// <summary>Puts the cards at the top right of the free room, one under another.</summary>
    internal void Layout()
    {
        if (canvas == null || !EngineObject.Exists(canvas) || canvas.transform is not RectTransform root) return;
        var size = root.rect.size;
        float k = canvas.scaleFactor;
        int width = (int)MathF.Round(size.X * k), height = (int)MathF.Round(size.Y * k);
        var room = (Runtime.CurrentOrNull?.Get<OverlayRoom>() is { } r ? r.Free(width, height) : new RectF(0, 0, width, height));
        // The room in canvas units, measured from the canvas's top right corner.
        float right = (width - room.xMax) / k, top = (height - room.yMax) / k;
        float w = Math.Clamp(room.width / k - 2 * Margin, MathF.Min(MinWidth, Width), Width);
        for (int i = 0; i < cards.Count; i++)
            UIFactory.Place((RectTransform)cards[i].card.transform, new Vector2(1, 1), new Vector2(-right - Margin, -top - Margin - i * (Height + Gap)), new Vector2(w, Height));
    }

    /// <summary>
    /// A missing, unreadable or undecodable picture gives null, and the card is then shown without
    /// an icon.
    /// </summary>
    static Sprite? Icon(string? file)
    {
        if (file == null) return null;
        try
        {
            var texture = ImageCodec.DecodeTexture(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
            return Sprite.Create(texture, new RectF(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ModelFormatException or ArgumentException)
        {
            Debug.LogWarning($"Notification icon {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Drops the cards without reporting Closed for them.
    /// </summary>
    public void Dispose()
    {
        if (canvas != null && EngineObject.Exists(canvas)) EngineObject.Destroy(canvas.gameObject);
        canvas = null;
        cards.Clear();
    }
}
