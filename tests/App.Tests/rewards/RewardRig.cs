using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App.Tests.Rewards;

/// <summary>
/// The app with its two screens in a sandbox, stepped by a test host with a scripted pointer, a
/// fixed clock, a recorded browser and deployment settings with a store page and a community
/// invite. Reward models are packaged and copied into the library folder before a screen opens. With a device
/// the frames are drawn (the editor screen needs it); the body then runs on the device's thread.
/// </summary>
public sealed class RewardRig : IDisposable
{
    public const int Width = 1280, Height = 720;
    public const string StorePage = "https://store.example/details?id=app.stampwell";
    public const string Invite = "https://chat.example/invite/stampwell";

    RewardRig(RenderDevice? device)
    {
        App = new AppSandbox(developmentMode: true);
        if (device != null) RenderSystem.Install(App.Runtime, device);
        Host = new TestHost(App.Runtime);
        Host.SetScreenSize(Width, Height);
        AppServices.Settings = new DeploymentSettings { StorePage = StorePage, CommunityInvite = Invite };
        vm.config = new Config();
        AppServices.Browser = uri => Opened.Add(uri.AbsoluteUri);
        AppScreens.Register(App.Runtime);
        Directory.CreateDirectory(Paths.dir);
    }

    public AppSandbox App { get; }
    public TestHost Host { get; }
    /// <summary>The addresses handed to the browser.</summary>
    public List<string> Opened { get; } = new();

    public UserSettings Settings => UserSettings.instance;
    public LootBox Box => LootBox.instance ?? throw new InvalidOperationException("No reward screen is open.");

    /// <summary>A rig without drawing.</summary>
    public static RewardRig Logic() => new(null);

    /// <summary>Runs a body with a rig whose frames are drawn on the shared graphics device.</summary>
    public static void WithDevice(Action<RewardRig> body) => HeadlessGraphics.Shared(":94").Run(device =>
    {
        using var rig = new RewardRig(device);
        try { body(rig); }
        finally { rig.App.Runtime.FlushDestroyed(); }
    });

    /// <summary>Packages reward models with the app and puts their copies in the library folder: a small box model under each name.</summary>
    public void PutRewards(params string[] fileNames)
    {
        var glb = TinyModel.Glb();
        Directory.CreateDirectory(App.Info.AssetFolder);
        foreach (var f in fileNames)
        {
            File.WriteAllBytes(Path.Combine(App.Info.AssetFolder, f), glb);
            File.WriteAllBytes(Paths.dir + f, glb);
        }
    }

    /// <summary>Opens the reward screen directly and sets it up as the way in does (free, or locked).</summary>
    public void OpenRewardScreen(bool forceDaily = false)
    {
        App.Runtime.Screens.LoadNow(RewardScreen.Index);
        UnlockSkinButton.SetUpRewardScreen(forceDaily);
    }

    /// <summary>Steps until the box has drawn its reward (or found none).</summary>
    public void WaitForPick()
    {
        var box = Box;
        if (!RunFor(() => box.lootReward != null || box.IsDestroyed, 10f)) throw new TimeoutException("The box drew no reward.");
    }

    /// <summary>Steps frames (sleeping a moment between them, for work on other threads) until the condition holds or the game time is up.</summary>
    public bool RunFor(Func<bool> condition, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Host.FrameTime));

    /// <summary>Where a world point is on the screen.</summary>
    public static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of the box's collider on the screen.</summary>
    public Vector2 BoxOnScreen => Screen(Box.gameObject.GetComponent<BoxCollider>()!.bounds.center);

    public void TapBox() { var p = BoxOnScreen; Host.Click(p.X, p.Y); }

    /// <summary>A tap on the floor in front of the box and to its left.</summary>
    public void TapFloor() { var p = Screen(new Vector3(-3.5f, -1.5f, -2.5f)); Host.Click(p.X, p.Y); }

    /// <summary>A tap on the sky, where no ray hits anything.</summary>
    public void TapNothing() => Host.Click(Width * 0.85f, Height - 4);

    public bool BoxAnimatorIs(string state) => Box.animator!.GetCurrentAnimatorStateInfo().IsName(state);

    public void Dispose()
    {
        ext.rng = Random.Shared;
        Host.Dispose();
        App.Dispose();
    }
}
