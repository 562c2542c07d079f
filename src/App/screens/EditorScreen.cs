/*
 * Assembles the editor screen: it builds the 3D stage and the canvas, then creates the components
 * that work on them and connects buttons to their methods. Each component with references to fill
 * is added to an inactive object, given its references and only then activated, so its start-up
 * code finds them set. EditorStage and EditorPanels supply the parts and know nothing of each
 * other; this is where they meet. The black fade and its fade-in come last, over a finished
 * screen.
 */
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

    public static void Build(Scene scene)
    {
        var stage = EditorStage.Build();
        var ui = EditorPanels.Build();
        // The 3D view is seen between the panels: the camera aims there and models are fitted into it.
        var area = stage.mainCamera.gameObject.AddComponent<ViewArea>();
        // The insets are in canvas units, so the view area needs the canvas's scaler to relate
        // them to the window.
        area.scaler = ui.canvas.gameObject.GetComponent<CanvasScaler>();
        (area.left, area.right, area.top, area.bottom) = EditorPanels.ViewInsets;
        // Called once the scaler and the four insets are set. With 120, 436, 76 and 48 covered, a
        // 1920 × 1080 canvas leaves a view of 1364 × 956.
        area.Apply();
        FileDialog.AddQuickLink("Library", Paths.dir);

        // The colour picker: its references are set before it wakes up.
        var pickerGo = ui.pickerRoot.gameObject;
        pickerGo.SetActive(false);
        var picker = pickerGo.AddComponent<DecalColorPicker>();
        // These paths must match the names given in BuildPickerWidget. The ! only quiets the
        // compiler: a renamed part gives a null field here without an exception, and the failure
        // shows up later in the picker.
        picker.satvalGO = (RectTransform)ui.pickerRoot.Find("SaturationValue")!;
        picker.satvalKnob = (RectTransform)ui.pickerRoot.Find("SaturationValue/Knob")!;
        picker.hueGO = (RectTransform)ui.pickerRoot.Find("Hue")!;
        picker.hueKnob = (RectTransform)ui.pickerRoot.Find("Hue/Knob")!;
        picker.result = (RectTransform)ui.pickerRoot.Find("Result")!;
        picker.hueKnobImg = (RectTransform)ui.pickerRoot.Find("Hue/Knob/Image")!;
        picker.hexCode = (RectTransform)ui.pickerRoot.Find("HEX CODE")!;
        pickerGo.SetActive(true);

        // The painting editor.
        var editorGo = new GameObject("Level Editor");
        editorGo.SetActive(false);
        var editor = editorGo.AddComponent<LevelEditor>();
        editor.brushCursor = stage.brushCursor;
        editor.brushContainer = stage.brushContainer;
        editor.sceneCamera = stage.mainCamera;
        editor.canvasCam = stage.canvasCamera;
        editor.baseMaterial = stage.baseQuad;
        // Passed in rail order, so the editor can tell a tool by its index.
        editor.toolButtons = ui.toolButtons;
        editor.scaleSensitivity = 1f;
        editor.rotateSensitivity = 0.5f;
        editorGo.SetActive(true);

        // The library.
        var libraryGo = new GameObject("Library");
        libraryGo.SetActive(false);
        // The window's logic sits on an object of its own, which stays active while the window
        // itself is hidden.
        var windows = libraryGo.AddComponent<LibraryWindow>();
        windows.window = ui.libraryWindow;
        var loadSave = libraryGo.AddComponent<LoadSave>();
        loadSave.button = ui.template;
        loadSave.OpenWindow = ui.libraryButton;
        loadSave.loadGameButton = ui.backToGame;
        loadSave.pathText = ui.pathText;
        // The folder and the file name are joined without a separator, so Paths.dir has to end in
        // one.
        loadSave.references.Add(new ModelFile { name = "Mannequin", gltf = Paths.dir + "Mannequin.glb" });
        libraryGo.SetActive(true);

        // Set on the template before entries are copied from it, so choosing an entry also closes
        // the library.
        ui.template.button.onClick.AddListener(windows.Close);
        ui.libraryClose.onClick.AddListener(windows.Close);
        ui.libraryButton.onClick.AddListener(windows.Toggle);
        ui.loadButton.onClick.AddListener(loadSave.LoadWindow);
        // The names cross here: the quick Save button calls SaveAs, while the "Save as…" button
        // calls SaveWindow. Follow the buttons' tooltips, not the method names.
        ui.saveButton.onClick.AddListener(loadSave.SaveAs);
        ui.saveAsButton.onClick.AddListener(loadSave.SaveWindow);
        ui.newButton.onClick.AddListener(loadSave.CreateNew);
        ui.orthoButton.onClick.AddListener(stage.perspective.OrthoCubeToggle);
        ui.backgroundButton.onClick.AddListener(stage.backgrounds.SwitchBg);
        // Shown but not clickable; no listener is attached to them here.
        foreach (var b in new[] { ui.shareButton, ui.bugButton, ui.rewardButton }) b.interactable = false;
        ui.freeModels.gameObject.AddComponent<SketchFabButton>();

        foreach (var (button, _) in ui.decalButtons)
        {
            // Added to the button's own object, which also holds the decal picture, so the
            // component can find its decal beside itself. The sprite in the pair is not needed for
            // this.
            var select = button.gameObject.AddComponent<SelectDecal>();
            button.onClick.AddListener(select.SendDecal);
        }

        // Panel slides.
        var slidesGo = new GameObject("Panel Slides");
        slidesGo.SetActive(false);
        var slides = slidesGo.AddComponent<CanvasAnimations>();
        slides.bp = ui.rail;
        slides.dp = ui.decalPanel;
        slides.dpp = ui.pickerPanel;
        // Rises from 0 at time 0 to 1 at time 0.9, slow at both ends; the three slides share it.
        slides.motion = AnimationCurve.EaseInOut(0, 0, 0.9f, 1);
        slidesGo.SetActive(true);
        ui.railToggle.onClick.AddListener(slides.BodyPaintShowUp);
        ui.decalToggle.onClick.AddListener(slides.DecalPaintShowUp);
        ui.pickerToggle.onClick.AddListener(slides.DecalPaintPickerShowUp);

        var bonesGo = new GameObject("Bone Lines");
        bonesGo.SetActive(false);
        var bones = bonesGo.AddComponent<BoneLines>();
        // The overlay that draws the lines is put on the same object, so both are activated
        // together.
        bones.overlay = bonesGo.AddComponent<LineOverlay>();
        bonesGo.SetActive(true);

        var toastGo = new GameObject("Notices");
        toastGo.SetActive(false);
        var toast = toastGo.AddComponent<NoticeToast>();
        toast.panel = ui.toastPanel;
        toast.label = ui.toastText;
        toastGo.SetActive(true);

        // Start-up: the loader (one per process) and the online services stand-in.
        var loaderGo = new GameObject("Loader");
        loaderGo.SetActive(false);
        var loader = loaderGo.AddComponent<Loader>();
        loader.versionText = ui.versionText;
        // Runs while the object is still inactive, ahead of the loader's own start-up, so it
        // cannot count on anything prepared there.
        loader.RefreshFiles();
        loaderGo.SetActive(true);
        new GameObject("Online Services").AddComponent<GooglePlayShop>();

        new GameObject("Model Log").AddComponent<ModelShownLog>();
        // The image starts opaque and covers the screen until its alpha is lowered, so it needs
        // the fade-in created next.
        BlackFadeObject.Create();
        new GameObject("Fade In").AddComponent<ScreenFadeIn>();
    }
}
