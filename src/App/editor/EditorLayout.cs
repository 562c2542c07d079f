using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Arranges the editor's interface for the size of its canvas, every time the canvas is laid out:
/// the top bar across the top (as high as its rows need), the tool rail under it on the left, the
/// colour and decal panels on the right at their usable width (the rail and the colour panel are
/// seen only below the bar, so that slid up they go under the bar), the hint line and the notice over
/// the bottom of the 3D view, the windows centred; the 3D view (its <see cref="ViewArea"/>) gets the
/// rest. Where a slide animation has moved a panel, the panel keeps that offset. While the screen is
/// up, what is shown over every screen (the reminder's card) goes in the 3D view, beside the clip
/// list, where it covers none of the controls (<see cref="OverlayRoom"/>). A right-to-left interface
/// (<see cref="InterfaceLanguage"/>) has it all mirrored.
/// </summary>
public class EditorLayout : Behaviour, ILayoutController
{
    public const float Gap = 16, SideWidth = 420, PickerHeight = 436;
    public const float HintBottom = 12, HintHeight = 36, HintMaxWidth = 1020, ToastBottom = 64, ToastMaxWidth = 900;

    public TopBarLayout topBar = null!;
    public RailLayout rail = null!;
    /// <summary>
    /// What holds the rail and clips it: the window's left edge below the top bar. The rail slid up
    /// goes under the bar instead of over its title and buttons. None: the rail stands on the canvas.
    /// </summary>
    public RectTransform? railArea;
    public RectTransform pickerPanel = null!, decalPanel = null!;
    /// <summary>What holds the colour panel and clips it: the window's right edge below the top bar. None: the panel stands on the canvas.</summary>
    public RectTransform? pickerArea;
    public RectTransform? hint, toast, libraryWindow, keysWindow;
    /// <summary>The mirror's switch, at the end of the hint line.</summary>
    public RectTransform? mirror;
    /// <summary>The list of the model's clips, at the top of the 3D view beside the rail.</summary>
    public RectTransform? clipList;
    public ViewArea? viewArea;

    /// <summary>Where each panel was put last, to tell its slide offset from the layout.</summary>
    readonly Dictionary<RectTransform, Vector2> placed = new();
    /// <summary>What the last layout mirrored for a right-to-left interface, put back before the next one.</summary>
    readonly List<RectTransform> mirrored = new();

    /// <summary>The 3D view's insets from the last layout (left, right, top, bottom; canvas units).</summary>
    public (float left, float right, float top, float bottom) insets { get; private set; }

    public void SetLayout()
    {
        if (transform is not RectTransform root) return;
        foreach (var m in mirrored) if (EngineObject.Exists(m)) InterfaceLanguage.Mirror(m);
        mirrored.Clear();
        var size = root.rect.size;
        var bar = (RectTransform)topBar.transform;
        float barHeight = topBar.Arrange(size.X);
        bar.sizeDelta = new Vector2(0, barHeight);
        float top = barHeight + Gap;

        var railRect = (RectTransform)rail.transform;
        var railSize = rail.Arrange(size.Y - top - Gap);
        railRect.sizeDelta = railSize;
        PutBelowBar(railRect, railArea, 0, railSize.X, barHeight, size);

        PutBelowBar(pickerPanel, pickerArea, 1, SideWidth, barHeight, size);
        pickerPanel.sizeDelta = new Vector2(SideWidth, PickerHeight);
        float decalTop = top + PickerHeight + Gap;
        decalPanel.sizeDelta = new Vector2(SideWidth, -(decalTop + Gap));
        Put(decalPanel, new Vector2(-Gap, -decalTop));

        float viewLeft = Gap + railSize.X, viewRight = size.X - SideWidth - Gap;
        if (clipList != null)
        {
            // As tall as its place allows, down to the hint line.
            float h = MathF.Max(0, MathF.Min(ClipPanel.ListHeight, size.Y - top - HintBottom - HintHeight - 2 * Gap));
            UIFactory.Place(clipList, new Vector2(0, 1), new Vector2(viewLeft + Gap, -top), new Vector2(ClipPanel.ListWidth, h), new Vector2(0, 1));
        }
        if (hint != null)
        {
            float beside = mirror != null ? MirrorToggle.Width + Gap : 0;
            float w = MathF.Max(0, MathF.Min(HintMaxWidth, viewRight - viewLeft - 2 * Gap - beside));
            UIFactory.Place(hint, Vector2.Zero, new Vector2(viewLeft + Gap, HintBottom), new Vector2(w, HintHeight));
            if (mirror != null) UIFactory.Place(mirror, Vector2.Zero, new Vector2(viewLeft + Gap + w + Gap, HintBottom), new Vector2(MirrorToggle.Width, HintHeight));
        }
        if (toast != null)
        {
            float w = MathF.Max(0, MathF.Min(ToastMaxWidth, viewRight - viewLeft - 2 * Gap));
            UIFactory.Place(toast, new Vector2(0, 0), new Vector2((viewLeft + viewRight) / 2, ToastBottom), new Vector2(w, toast.sizeDelta.Y), new Vector2(0.5f, 0));
        }
        Centre(libraryWindow, size, new Vector2(1240, 800));
        Centre(keysWindow, size, new Vector2(760, 720));

        insets = (viewLeft, SideWidth + Gap, barHeight, HintBottom + HintHeight);
        if (InterfaceLanguage.currentRightToLeft) MirrorSides(railRect);
        if (viewArea != null && EngineObject.Exists(viewArea)) (viewArea.left, viewArea.right, viewArea.top, viewArea.bottom) = insets;
    }

    /// <summary>A right-to-left interface has the rail on the right and the panels on the left, as desktop toolkits mirror their windows.</summary>
    void MirrorSides(RectTransform railRect)
    {
        // A panel in an area is mirrored inside it, after the area itself.
        Mirror(railArea ?? railRect);
        if (railArea != null) Mirror(railRect);
        Mirror(pickerArea ?? pickerPanel);
        if (pickerArea != null) Mirror(pickerPanel);
        Mirror(decalPanel);
        Mirror(clipList);
        Mirror(hint);
        Mirror(mirror);
        Mirror(toast);
        insets = (insets.right, insets.left, insets.top, insets.bottom);
    }

    void Mirror(RectTransform? rt)
    {
        if (rt == null) return;
        InterfaceLanguage.Mirror(rt);
        mirrored.Add(rt);
    }

    protected override void OnEnable() => Runtime.Current.GetOrAdd<OverlayRoom>().Give(this, CardRoom);

    protected override void OnDisable() => Runtime.CurrentOrNull?.Get<OverlayRoom>()?.Withdraw(this);

    /// <summary>The part of the window over the 3D view that no control of the screen takes (pixels from the bottom-left corner), as last laid out.</summary>
    RectF? CardRoom()
    {
        if (!EngineObject.Exists(this) || transform is not RectTransform root || gameObject.GetComponent<Canvas>() is not { } canvas) return null;
        var size = root.rect.size;
        float k = canvas.scaleFactor;
        var (left, right, top, bottom) = insets;
        if (clipList != null && clipList.gameObject.activeInHierarchy)
        {
            // Beside the rail: on the left, or mirrored on the right.
            float clips = MathF.Abs(clipList.anchoredPosition.X) + clipList.sizeDelta.X;
            if (InterfaceLanguage.currentRightToLeft) right = MathF.Max(right, clips);
            else left = MathF.Max(left, clips);
        }
        // A gap from the clip list's side.
        float gapLeft = InterfaceLanguage.currentRightToLeft ? 0 : Gap;
        float x0 = (left + gapLeft) * k, x1 = (size.X - right - (Gap - gapLeft)) * k, y0 = bottom * k, y1 = (size.Y - top) * k;
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Puts a panel a gap below the top bar and a gap from the window's left (<paramref name="side"/>
    /// 0) or right (1) edge. When the panel has an area, the area takes that edge below the bar, as
    /// wide as the panel and its gap, and the panel is seen only there.
    /// </summary>
    void PutBelowBar(RectTransform panel, RectTransform? area, float side, float width, float barHeight, Vector2 size)
    {
        float x = side == 0 ? Gap : -Gap;
        if (area == null)
        {
            Put(panel, new Vector2(x, -(barHeight + Gap)));
            return;
        }
        UIFactory.Place(area, new Vector2(side, 1), new Vector2(0, -barHeight), new Vector2(Gap + width, MathF.Max(0, size.Y - barHeight)), new Vector2(side, 1));
        Put(panel, new Vector2(x, -Gap));
    }

    /// <summary>Puts a panel at its place, keeping the offset a slide gave it since the last layout.</summary>
    void Put(RectTransform panel, Vector2 at)
    {
        var offset = placed.TryGetValue(panel, out var last) ? panel.anchoredPosition - last : Vector2.Zero;
        placed[panel] = at;
        panel.anchoredPosition = at + offset;
    }

    /// <summary>A window in the middle, as large as it wants to be where the canvas has room for that.</summary>
    static void Centre(RectTransform? window, Vector2 canvas, Vector2 wanted)
    {
        if (window == null) return;
        var s = new Vector2(MathF.Min(wanted.X, canvas.X - 2 * Gap), MathF.Min(wanted.Y, canvas.Y - 2 * Gap));
        UIFactory.Place(window, new Vector2(0.5f, 0.5f), Vector2.Zero, s, new Vector2(0.5f, 0.5f));
    }
}
