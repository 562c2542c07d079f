using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Stampwell.Engine.UI.Dialogs;
using Input = Stampwell.Engine.Input.Input;

namespace Stampwell.App;

/// <summary>
/// The editor's keyboard shortcuts (listed in the "Keys" window). None acts while a text field is
/// being typed into or while a share or report sheet is open, and only Escape while a file dialog
/// or a message box is open; Escape closes the window on top.
/// </summary>
public class EditorShortcuts : Behaviour
{
    public LevelEditor editor = null!;
    public LoadSave loadSave = null!;
    public HistoryRecorder history = null!;
    public ModelFraming? framing;
    public Eyedropper? eyedropper;
    public GameObject keysWindow = null!;
    public LibraryWindow? library;
    public MirrorToggle? mirror;

    /// <summary>What the "Keys" window lists: the keys and what they do.</summary>
    public static readonly IReadOnlyList<(string keys, string what)> List = new[]
    {
        ("Ctrl+Z", "Undo"),
        ("Ctrl+Shift+Z, Ctrl+Y", "Redo"),
        ("Ctrl+S", "Save into the library"),
        ("Ctrl+Shift+S", "Save as…"),
        ("Ctrl+O", "Open a model file"),
        ("Ctrl+V", "Paste a picture as a decal"),
        ("Delete", "Take the live decal off"),
        ("1  2  3  4", "Move, Rotate, Scale, Pose"),
        ("B, E", "Brush, Eraser"),
        ("[  ]", "Brush or eraser smaller, larger"),
        ("G", "Fill: fill a piece of a part's texture (Shift+click: the whole part)"),
        ("M", "Mirror: paint both sides at once, on or off"),
        ("I, or Alt+click", "Eyedropper: take a colour off the model"),
        ("F, Home", "Frame the model"),
        ("O", "Orthographic view on or off"),
        ("Escape", "Close the window on top"),
        ("Ctrl+Q", "Quit"),
    };

    /// <summary>The keys that choose the rail's tools, the first tool first.</summary>
    static readonly Key[] ToolKeys = { Key.D1, Key.D2, Key.D3, Key.D4 };

    bool typing;
    bool sheet;

    protected override void Update()
    {
        // A field that had the keys until now keeps this frame's Escape (it lets go of the focus with it).
        bool wasTyping = typing;
        typing = EventSystem.current?.currentSelectedGameObject is InputField;
        if (wasTyping || typing) return;
        // The share and report sheets take the keys while open (each closes itself on Escape),
        // and the frame they closed in too, so that one Escape does not close what is behind them.
        bool wasSheet = sheet;
        sheet = ShareSheet.Current != null || BugReportOverlay.IsOpen;
        if (wasSheet || sheet) return;
        if (Input.GetKeyDown(Key.Escape)) { CloseTop(); return; }
        if (FileDialog.IsOpen || MessageBox.Boxes.Count > 0) return;

        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (shift) history.Redo(); else history.Undo(); }
            else if (Input.GetKeyDown(Key.Y)) history.Redo();
            else if (Input.GetKeyDown(Key.S)) { if (shift) loadSave.SaveWindow(); else loadSave.SaveAs(); }
            else if (Input.GetKeyDown(Key.O)) loadSave.LoadWindow();
            else if (Input.GetKeyDown(Key.V)) _ = DecalImport.Paste();
            return;
        }
        if (alt) return;
        if (Input.GetKeyDown(Key.Delete)) history.Record("remove decal", editor.Clear);
        if (Input.GetKeyDown(Key.F) || Input.GetKeyDown(Key.Home)) framing?.Frame();
        if (Input.GetKeyDown(Key.I)) eyedropper?.Toggle();
        if (Input.GetKeyDown(Key.G)) ChooseTool(LevelEditor.Tool.Fill);
        if (Input.GetKeyDown(Key.M)) mirror?.Flip();
        for (int i = 0; i < ToolKeys.Length; i++)
            if (Input.GetKeyDown(ToolKeys[i])) ChooseTool(i);
        if (Input.GetKeyDown(Key.B)) ChooseTool(LevelEditor.Tool.Brush);
        if (Input.GetKeyDown(Key.E)) ChooseTool(LevelEditor.Tool.Eraser);
        if (editor.chosen is StrokeTool stroke)
        {
            if (Input.GetKeyDown(Key.LeftBracket)) stroke.Resize(-1);
            if (Input.GetKeyDown(Key.RightBracket)) stroke.Resize(1);
        }
    }

    /// <summary>Chooses a tool the rail offers now (the decal tools only with a decal, posing only for a model with bones).</summary>
    void ChooseTool(int i)
    {
        if (i >= editor.toolButtons.Length || !editor.toolButtons[i].gameObject.activeInHierarchy) return;
        eyedropper?.Off();
        editor.SelectTool(i);
    }

    /// <summary>Escape: the message box on top (as its "OK"), else the keys window, the library, the eyedropper.</summary>
    void CloseTop()
    {
        if (FileDialog.IsOpen) return;
        var boxes = MessageBox.Boxes;
        if (boxes.Count > 0) { EventSystem.SimulateClick(MessageBox.OkButton(boxes[^1])); return; }
        if (keysWindow.activeSelf) { keysWindow.SetActive(false); return; }
        if (library != null && library.window.activeSelf) { library.Close(); return; }
        if (eyedropper != null && (eyedropper.active || eyedropper.onScreen)) eyedropper.Off();
    }
}
