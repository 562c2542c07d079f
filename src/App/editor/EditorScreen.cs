using Stampwell.Engine.Animation;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>The content of the editor screen (index 0), the first screen of a run.</summary>
public static class EditorScreen
{
    public const int Index = 0;
    public const string Name = "Editor";

    /// <summary>Builds the screen's objects, wired to each other through the registry of <paramref name="app"/>.</summary>
    public static void Build(Scene scene, AppState app)
    {
        var stage = EditorStage.Build();
        var ui = EditorPanels.Build(EditorTools.Make());
        FitViewBetweenPanels(stage, ui);
        FileDialog.AddQuickLink("Library", Paths.dir);
        BuildColourPicker(ui);
        BuildPaintingEditor(stage, ui);
        var editor = app.Registry.LevelEditor!;
        var loadSave = BuildLibrary(ui);
        var history = BuildHistory(ui, editor);
        var eyedropper = BuildEyedropper(ui, history, editor);
        WireTopBar(stage, ui, loadSave, history);
        var mirror = BuildMirror(ui, editor, BuildStrokeTools(ui, editor));
        BuildShortcuts(stage, ui, loadSave, history, eyedropper, editor, mirror);
        BuildDecalButtons(ui);
        BuildTextDecals(ui, editor);
        BuildPanelSlides(ui);
        BuildBoneLines(ui);
        ClipPanel.Build(ui);
        BuildNotices(ui);
        BuildStartUp(ui);
        BuildReminder();
        BuildTranslation();
        new GameObject("Model Log").AddComponent<ModelShownLog>();
        BlackFadeObject.Create();
        new GameObject("Fade In").AddComponent<ScreenFadeIn>();
    }

    /// <summary>Makes a behaviour on a new object whose fields are set before it wakes up.</summary>
    static T Add<T>(string name, Action<T> set) where T : Behaviour
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var b = go.AddComponent<T>();
        set(b);
        go.SetActive(true);
        return b;
    }

    /// <summary>The 3D view is seen between the panels: the camera aims there and models are fitted into it.</summary>
    static void FitViewBetweenPanels(EditorStage stage, EditorPanels ui)
    {
        var area = stage.mainCamera.gameObject.AddComponent<ViewArea>();
        area.scaler = ui.canvas.gameObject.GetComponent<CanvasScaler>();
        (area.left, area.right, area.top, area.bottom) = ui.layout.insets;
        ui.layout.viewArea = area;
        area.Apply();
        var framing = stage.mainCamera.gameObject.AddComponent<ModelFraming>();
        framing.orbit = stage.mainCamera.gameObject.GetComponent<ObsCamera>()!;
        framing.area = area;
    }

    /// <summary>The undo history, with the Undo and Redo buttons of the top bar.</summary>
    static HistoryRecorder BuildHistory(EditorPanels ui, LevelEditor editor)
    {
        var history = Add<HistoryRecorder>("History", h =>
        {
            h.editor = editor;
            h.picker = ui.pickerRoot.gameObject.GetComponent<DecalColorPicker>();
        });
        Add<HistoryButtons>("History Buttons", b =>
        {
            b.recorder = history;
            b.undo = ui.undoButton;
            b.redo = ui.redoButton;
        });
        return history;
    }

    /// <summary>The eyedropper (its rail tile, Alt+click, a pick off the screen) and the hex field of the picker.</summary>
    static Eyedropper BuildEyedropper(EditorPanels ui, HistoryRecorder history, LevelEditor editor)
    {
        var picker = ui.pickerRoot.gameObject.GetComponent<DecalColorPicker>()!;
        var cover = UIFactory.Canvas("Screen Pick", 4500);
        var catcher = UIFactory.Image(cover.transform, "Cover", new Color(0, 0, 0, 0));
        catcher.raycastTarget = true;
        cover.gameObject.SetActive(false);
        var eyedropper = Add<Eyedropper>("Eyedropper", e =>
        {
            e.editor = editor;
            e.picker = picker;
            e.history = history;
            e.button = ui.TileOf(ui.Tool<PickTool>());
            e.probe = e.gameObject.AddComponent<ScreenColourProbe>();
            e.screenCover = cover.gameObject;
        });
        ui.Tool<PickTool>().eyedropper = eyedropper;
        var hex = ui.hexField.gameObject;
        hex.SetActive(false);
        var field = hex.AddComponent<HexCodeField>();
        field.field = ui.hexField;
        field.picker = picker;
        field.history = history;
        field.background = hex.GetComponent<Image>()!;
        hex.SetActive(true);
        return eyedropper;
    }

    /// <summary>The plane of mirrored painting, drawn while it is on; its switch is on the tools panel.</summary>
    static MirrorToggle BuildMirror(EditorPanels ui, LevelEditor editor, ToolsPanel tools)
    {
        Add<MirrorPlaneLines>("Mirror Plane", lines =>
        {
            lines.editor = editor;
            lines.overlay = lines.gameObject.AddComponent<LineOverlay>();
            lines.scaler = ui.canvas.gameObject.GetComponent<CanvasScaler>();
        });
        return tools.mirror!;
    }

    /// <summary>The keyboard shortcuts, the "Keys" window that lists them, and the decal panel's outline of the chosen decal.</summary>
    static void BuildShortcuts(EditorStage stage, EditorPanels ui, LoadSave loadSave, HistoryRecorder history, Eyedropper eyedropper, LevelEditor editor, MirrorToggle mirror)
    {
        Add<EditorShortcuts>("Shortcuts", k =>
        {
            k.mirror = mirror;
            k.editor = editor;
            k.loadSave = loadSave;
            k.history = history;
            k.framing = stage.mainCamera.gameObject.GetComponent<ModelFraming>();
            k.eyedropper = eyedropper;
            k.keysWindow = ui.keysWindow;
            k.library = loadSave.gameObject.GetComponent<LibraryWindow>();
        });
        ui.keysButton.onClick.AddListener(() =>
        {
            ui.keysVersion.text = ui.versionText.text;
            ui.keysWindow.SetActive(!ui.keysWindow.activeSelf);
        });
        ui.keysClose.onClick.AddListener(() => ui.keysWindow.SetActive(false));
        Add<DecalHighlight>("Decal Highlight", d =>
        {
            d.editor = editor;
            d.cells.AddRange(ui.decalOutlines);
        });
    }

    /// <summary>The colour picker on the widget the panels built: its references are set before it wakes up.</summary>
    static void BuildColourPicker(EditorPanels ui)
    {
        var pickerGo = ui.pickerRoot.gameObject;
        pickerGo.SetActive(false);
        var picker = pickerGo.AddComponent<DecalColorPicker>();
        RectTransform Part(string path) => (RectTransform)ui.pickerRoot.Find(path)!;
        picker.satvalGO = Part("SaturationValue");
        picker.satvalKnob = Part("SaturationValue/Knob");
        picker.hueGO = Part("Hue");
        picker.hueKnob = Part("Hue/Knob");
        picker.result = Part("Result");
        picker.hueKnobImg = Part("Hue/Knob/Image");
        picker.hexCode = Part("HEX CODE");
        pickerGo.SetActive(true);
    }

    static void BuildPaintingEditor(EditorStage stage, EditorPanels ui) => Add<LevelEditor>("Level Editor", editor =>
    {
        editor.brushCursor = stage.brushCursor;
        editor.brushContainer = stage.brushContainer;
        editor.sceneCamera = stage.mainCamera;
        editor.canvasCam = stage.canvasCamera;
        editor.baseMaterial = stage.baseQuad;
        editor.toolButtons = ui.toolButtons;
        editor.tools = ui.tools;
        editor.scaleSensitivity = 1f;
        editor.rotateSensitivity = 0.5f;
    });

    /// <summary>The library with its window; the built-in entry is the packaged mannequin.</summary>
    static LoadSave BuildLibrary(EditorPanels ui)
    {
        var libraryGo = new GameObject("Library");
        libraryGo.SetActive(false);
        var windows = libraryGo.AddComponent<LibraryWindow>();
        windows.window = ui.libraryWindow;
        var loadSave = libraryGo.AddComponent<LoadSave>();
        loadSave.button = ui.template;
        loadSave.OpenWindow = ui.libraryButton;
        loadSave.loadGameButton = ui.backToGame;
        loadSave.pathText = ui.pathText;
        loadSave.references.Add(new ModelFile { name = "Mannequin", gltf = Paths.dir + "Mannequin.glb" });
        libraryGo.SetActive(true);
        ui.template.button.onClick.AddListener(windows.Close);
        ui.libraryClose.onClick.AddListener(windows.Close);
        ui.libraryButton.onClick.AddListener(windows.Toggle);
        return loadSave;
    }

    /// <summary>The file, view, sharing and reward buttons.</summary>
    static void WireTopBar(EditorStage stage, EditorPanels ui, LoadSave loadSave, HistoryRecorder history)
    {
        ui.loadButton.onClick.AddListener(loadSave.LoadWindow);
        ui.saveButton.onClick.AddListener(loadSave.SaveAs);
        ui.saveAsButton.onClick.AddListener(loadSave.SaveWindow);
        ui.newButton.onClick.AddListener(() => history.Record("clear decal", loadSave.CreateNew));
        ui.orthoButton.onClick.AddListener(stage.perspective.OrthoCubeToggle);
        ui.backgroundButton.onClick.AddListener(stage.backgrounds.SwitchBg);
        ui.rewardButton.gameObject.AddComponent<UnlockSkinButton>();
        ui.freeModels.gameObject.AddComponent<SketchFabButton>();
        BuildSharing(ui);
    }

    /// <summary>
    /// The share and bug report buttons: a picture of the model to hand on, a report to the support
    /// mailbox; and the developer test mail's key (development mode).
    /// </summary>
    static void BuildSharing(EditorPanels ui)
    {
        ui.shareButton.gameObject.AddComponent<ShareButton>();
        ui.bugButton.gameObject.AddComponent<BugReportButton>();
        DeveloperMailKey.Create();
    }

    static void BuildDecalButtons(EditorPanels ui)
    {
        foreach (var (button, decal) in ui.decalButtons)
        {
            var select = button.gameObject.AddComponent<SelectDecal>();
            select.kind = decal.kind;
            button.onClick.AddListener(select.SendDecal);
        }
    }

    /// <summary>The "Text" tile and its sheet: text typed, shaped and drawn as the live decal.</summary>
    static void BuildTextDecals(EditorPanels ui, LevelEditor editor) => Add<TextDecalSheet>("Text Decals", t =>
    {
        t.controls = ui.textDecal;
        t.editor = editor;
    });

    static void BuildPanelSlides(EditorPanels ui)
    {
        var slides = Add<CanvasAnimations>("Panel Slides", s =>
        {
            s.bp = ui.rail;
            s.dp = ui.decalPanel;
            s.dpp = ui.pickerPanel;
            s.motion = AnimationCurve.EaseInOut(0, 0, 0.9f, 1);
        });
        ui.railToggle.onClick.AddListener(slides.BodyPaintShowUp);
        ui.decalToggle.onClick.AddListener(slides.DecalPaintShowUp);
        ui.pickerToggle.onClick.AddListener(slides.DecalPaintPickerShowUp);
    }

    static void BuildBoneLines(EditorPanels ui) => Add<BoneLines>("Bone Lines", bones =>
    {
        bones.overlay = bones.gameObject.AddComponent<LineOverlay>();
        bones.scaler = ui.canvas.gameObject.GetComponent<CanvasScaler>();
    });

    /// <summary>The brush and the eraser: the tools panel (their settings, the mirror's switch) and the outline under the pointer.</summary>
    static ToolsPanel BuildStrokeTools(EditorPanels ui, LevelEditor editor)
    {
        var panel = ToolsPanel.Build(ui, editor);
        var outline = Add<BrushOutline>("Brush Outline", o =>
        {
            o.editor = editor;
            o.overlay = o.gameObject.AddComponent<LineOverlay>();
        });
        foreach (var t in ui.tools.OfType<StrokeTool>()) t.outline = outline;
        return panel;
    }

    static void BuildNotices(EditorPanels ui) => Add<NoticeToast>("Notices", toast =>
    {
        toast.panel = ui.toastPanel;
        toast.label = ui.toastText;
    });

    /// <summary>Start-up: the loader (one per process).</summary>
    static void BuildStartUp(EditorPanels ui)
    {
        Add<Loader>("Loader", loader =>
        {
            loader.versionText = ui.versionText;
            loader.RefreshFiles();
        });
    }

    /// <summary>The daily reminder: rescheduled at every start, a click on it opens the reward screen.</summary>
    static void BuildReminder() => new GameObject("Notification Displayer").AddComponent<NotificationDisplayer>();

    /// <summary>The translation of every text into the user's language (one object per process).</summary>
    static void BuildTranslation() => new GameObject("Translation").AddComponent<TranslationManager>();
}
