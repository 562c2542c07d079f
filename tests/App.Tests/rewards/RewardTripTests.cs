using System.Diagnostics;
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

/// <summary>
/// The real editor screen with a painting under way, taken to the reward screen and back: the
/// painting goes along autosaved and is shown again when the editor comes back without a prize.
/// </summary>
public class RewardTripTests
{
    static void Until(EditorRig r, Func<bool> done, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(seconds)) { r.Host.Step(); Thread.Sleep(1); }
        Assert.True(done(), "never: " + what);
    }

    /// <summary>The strongly red texels of the pictures on a model's parts.</summary>
    static int Red(GameObject model)
    {
        int red = 0;
        foreach (var renderer in model.GetComponentsInChildren<Renderer>())
        {
            if (renderer.sharedMaterial?.mainTexture is not Texture2D t) continue;
            foreach (var p in t.PixelSpan) if (p.r > 200 && p.g < 60 && p.b < 60) red++;
        }
        return red;
    }

    /// <summary>The texels of a model's pictures that are strongly blue.</summary>
    static int Blue(GameObject model)
    {
        int blue = 0;
        foreach (var renderer in model.GetComponentsInChildren<Renderer>())
        {
            if (renderer.sharedMaterial?.mainTexture is not Texture2D t) continue;
            foreach (var p in t.PixelSpan) if (p.b > 200 && p.r < 60 && p.g < 60) blue++;
        }
        return blue;
    }

    /// <summary>
    /// A circle of <paramref name="color"/> stamped onto the open model near the middle of the view,
    /// as the editor screen now shown casts it (after a trip, that is not the rig's first screen).
    /// </summary>
    static void Stamp(EditorRig r, Color color)
    {
        GameObject.FindObjectOfType<DecalColorPicker>()!.Color = color;
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        var camera = vm.LevelEditor!.sceneCamera;
        Vector2? on = null;
        for (int d = 0; d <= 300 && on == null; d += 4)
            foreach (var px in new[] { new Vector2(d, 0), new Vector2(-d, 0), new Vector2(0, d), new Vector2(0, -d) })
            {
                var at = new Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f) + px;
                if (Physics.Raycast(camera.ScreenPointToRay(new Vector3(at.X, at.Y, 0)), out var hit, 200f) && hit.collider != null) { on = at; break; }
            }
        Assert.True(on != null, "the model is not under the pointer anywhere");
        r.Touch(on!.Value);
    }

    /// <summary>
    /// From the editor to the reward screen and back: the way back ("back"), no reward left
    /// ("none"), or the box opened ("opened"); ends once the editor screen is back with a model.
    /// </summary>
    static LoadSave Trip(EditorRig r, string way)
    {
        var rewards = GameObject.FindObjectOfType<UnlockSkinButton>()!;
        Assert.True(rewards.gameObject.activeInHierarchy, "a daily reward is due on a fresh install");
        ext.Click(rewards.gameObject.GetComponent<Button>()!);
        Until(r, () => r.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index, "the reward screen to open");
        if (way != "none")
        {
            Until(r, () => LootBox.instance is { lootReward: not null }, "the box to draw its reward");
            Until(r, () => GameObject.FindObjectOfType<RewardHud>() is { } hud && hud.back.gameObject.activeInHierarchy, "the way back to show");
            if (way == "back") ext.Click(GameObject.FindObjectOfType<RewardHud>()!.back);
            else
            {
                var box = LootBox.instance!;
                var at = RewardRig.Screen(box.gameObject.GetComponent<Stampwell.Engine.Physics.BoxCollider>()!.bounds.center);
                r.Host.Click(at.X, at.Y);
                r.Host.Click(at.X, at.Y);
                Until(r, () => box.hitCollider != null, "the box to open");
            }
        }
        Until(r, () => r.App.Runtime.Screens.ActiveScene.buildIndex == EditorScreen.Index
            && vm.loadSave is { IsDestroyed: false } l && l != r.LoadSave && EngineObject.Exists(l.target), "the editor to come back with a model");
        return vm.loadSave!;
    }

    static void Packaged(AppSandbox app, string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(app.Info.AssetFolder);
        File.WriteAllBytes(Path.Combine(app.Info.AssetFolder, fileName), bytes);
    }

    [Theory]
    [InlineData("back")]   // the box is shown; the user takes the way back
    [InlineData("none")]   // no reward left: the editor comes back by itself, with the library open
    [InlineData("opened")] // the box is opened: the editor comes back with the prize, the painting stays in the autosave
    public void A_painting_left_for_the_reward_screen_is_autosaved_and_shown_again_when_the_editor_comes_back_without_a_prize(string way)
    {
        bool rewardLeft = way != "none";
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded && EngineObject.Exists(r.LoadSave.target), "the start-up to open the default model");
            Until(r, () => Stampwell.Engine.Frames.Time.time >= App.Autosave.GraceSeconds, "the autosave's grace period to pass");
            int unpainted = Red(r.LoadSave.target!);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            var body = r.FindPixel(new Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f), (_, h) => h.collider != null, 300);
            Assert.True(body != null, "the model is not under the pointer anywhere");
            r.Touch(body!.Value);

            // The packaged mannequin is a reward model too: given out already when none is left.
            if (!rewardLeft) UserSettings.instance.unlocked.Add(new FileInfo(Paths.dir + "Mannequin.glb").FullName);
            var library = Trip(r, way);
            if (way == "none") Assert.True(GameObject.Find("Library Window") is { activeInHierarchy: true }, "the library window is not open");
            var autosave = ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile));
            if (way == "opened")
            {
                Until(r, () => library.defFile == LootBox.instance?.loadedLoot, "the prize to be opened");
                var saved = LibraryScene.Drive(r.App, LoadSave.LoadModel(autosave))!;
                Assert.True(Red(saved) > unpainted + 100, "the autosave does not hold the painting");
            }
            else
            {
                Assert.Equal(autosave.gltf, library.defFile.gltf);
                Assert.True(Red(library.target!) > unpainted + 100, "the model shown is not the painted one");
            }
            Assert.Empty(r.App.Errors);
            Until(r, () => !UnlockSkinButton.Leaving, "the way in to end");
        }, prepare: app =>
        {
            Packaged(app, "Mannequin.glb", File.ReadAllBytes(LibraryScene.Mannequin));
            if (rewardLeft) Packaged(app, "crate.glb", TinyModel.Glb());
        });
    }

    [Theory]
    [InlineData("back")]   // the way back: the linked model opens again, and is still the game's
    [InlineData("opened")] // the box is opened: the prize is the user's own, never written to the game's file
    public void A_linked_model_left_for_the_reward_screen_is_still_written_back_to_the_game_when_it_comes_back_and_a_prize_never_is(string way)
    {
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded && EngineObject.Exists(r.LoadSave.target), "the start-up to open the default model");
            Until(r, () => Stampwell.Engine.Frames.Time.time >= App.Autosave.GraceSeconds, "the autosave's grace period to pass");
            var game = Path.Combine(r.App.Folder, "storage", "Documents", "Vexmoor");
            Directory.CreateDirectory(game);
            var hero = Path.Combine(game, "Hero.glb");
            File.WriteAllBytes(hero, TinyModel.Glb());
            AppServices.RaiseDeepLink("skin://" + hero);
            var link = vm.loader!.linkRoutine!;
            Until(r, () => link.IsCompleted, "the link to be opened");
            link.GetAwaiter().GetResult();
            Stamp(r, new Color(1, 0, 0, 1));

            var library = Trip(r, way);
            if (way == "opened") Until(r, () => library.defFile == LootBox.instance?.loadedLoot, "the prize to be opened");
            else Until(r, () => r.App.Runtime.Log.Entries.Any(e => e.text == "the model opened again is the one from " + hero), "the model opened again to be the linked one");
            Until(r, () => GameObject.Find("BlackFade")?.GetComponent<Image>() is not { enabled: true }, "the editor to fade in");
            var before = File.ReadAllBytes(hero);
            Stamp(r, new Color(0, 0, 1, 1));
            r.App.Runtime.SetPaused(true);
            r.App.Runtime.SetPaused(false);

            if (way == "opened") Assert.Equal(before, File.ReadAllBytes(hero));
            else Assert.True(Blue(new GltfImporter().Load(File.ReadAllBytes(hero), game)) > 100, "the painting after the trip did not reach the game's file");
            var handed = new List<string>();
            AppServices.LinkOpener = handed.Add;
            Assert.True(library.loadGameButton.gameObject.activeInHierarchy, "the back-to-game button is hidden");
            library.loadGameButton.onClick.Invoke();
            Assert.Equal(new[] { "vexmoor://" + hero }, handed);
            if (way == "opened") Assert.Equal(before, File.ReadAllBytes(hero));
            Assert.Empty(r.App.Errors);
            Until(r, () => !UnlockSkinButton.Leaving, "the way in to end");
        }, prepare: app =>
        {
            Packaged(app, "Mannequin.glb", File.ReadAllBytes(LibraryScene.Mannequin));
            if (way == "opened") Packaged(app, "crate.glb", TinyModel.Glb());
        });
    }

    [Fact]
    public void A_model_that_cannot_be_autosaved_keeps_the_editor_until_it_can()
    {
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded && EngineObject.Exists(r.LoadSave.target), "the start-up to open the default model");
            Until(r, () => Stampwell.Engine.Frames.Time.time >= App.Autosave.GraceSeconds, "the autosave's grace period to pass");
            var rewards = GameObject.FindObjectOfType<UnlockSkinButton>()!.gameObject.GetComponent<Button>()!;

            ext.Click(rewards);
            r.Host.Step(120);
            Assert.Equal(EditorScreen.Index, r.App.Runtime.Screens.ActiveScene.buildIndex);
            Assert.Same(r.LoadSave, vm.loadSave);
            Assert.True(App.Autosave.lastFailed);
            Assert.StartsWith("Could not autosave:", GameObject.FindObjectOfType<NoticeToast>()!.label.text);

            File.Delete(Paths.dir + "autosave");
            ext.Click(rewards);
            Until(r, () => r.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index, "the reward screen to open once the model is saved");
            Assert.True(File.Exists(Paths.autoSaveFile));
            Until(r, () => !UnlockSkinButton.Leaving, "the way in to end");
        }, prepare: app =>
        {
            Packaged(app, "Mannequin.glb", File.ReadAllBytes(LibraryScene.Mannequin));
            // a file where the autosave's model folder goes: the autosave cannot be written
            File.WriteAllText(Paths.dir + "autosave", "in the way");
        });
    }
}
