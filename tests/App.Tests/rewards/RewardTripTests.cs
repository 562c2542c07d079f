using System.Diagnostics;
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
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
            var rewards = GameObject.FindObjectOfType<UnlockSkinButton>()!;
            Assert.True(rewards.gameObject.activeInHierarchy, "a daily reward is due on a fresh install");
            ext.Click(rewards.gameObject.GetComponent<Button>()!);
            Until(r, () => r.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index, "the reward screen to open");
            if (rewardLeft)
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
            var library = vm.loadSave!;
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
