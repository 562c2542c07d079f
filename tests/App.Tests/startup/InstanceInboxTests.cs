using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>What another start that hands a link over meets while the app closes, goes to the background, or calls its close off.</summary>
[Collection("Runtime")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstanceInboxTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-inbox-").FullName;

    public InstanceInboxTests() => AppInstance.Reset();

    public void Dispose()
    {
        AppInstance.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Another start hands a link over; set when it is told that the app closes.</summary>
    static Task<(InstanceChannel.HandOver result, InstanceChannel? channel)> Start(string socket, ManualResetEventSlim told) =>
        Task.Run(() => InstanceChannel.Claim(socket, AppInstance.LinkKind + "\nskin:///later.glb", _ => true, TimeSpan.FromSeconds(1), null, TimeSpan.FromMinutes(3), told.Set), TestContext.Current.CancellationToken);

    /// <summary>What the later start came to, once it has (within a generous guard).</summary>
    static T Outcome<T>(Task<T> start)
    {
        Assert.True(((IAsyncResult)start).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2)), "the later start did not end its wait");
        return start.Result;
    }

    [Theory]
    [InlineData("to the background")]
    [InlineData("closing")]
    [InlineData("closing, called off")]
    public void A_hand_over_is_taken_unless_the_app_closes_then_it_waits_for_the_end_or_for_the_close_to_be_called_off(string how)
    {
        var socket = Path.Combine(folder, "run", "app.sock");
        var channel = InstanceChannel.TryListen(socket, AppInstance.Accept) ?? throw new InvalidOperationException("no channel");
        try
        {
            using var rt = new Runtime(new Engine.Services.Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
            new GameObject("App").AddComponent<InstanceInbox>().channel = channel;
            rt.Step(1f / 60);

            if (how != "to the background") rt.BeginClose();
            rt.SetPaused(true);
            if (how == "closing, called off") rt.CallOffClose("the autosave failed");
            using var told = new ManualResetEventSlim();
            var later = Start(socket, told);
            if (how == "to the background")
            {
                Assert.Equal(InstanceChannel.HandOver.Delivered, Outcome(later).result);
                Assert.False(told.IsSet);
            }
            else
            {
                Assert.True(told.Wait(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken), "the later start was not told that the app closes");
                Assert.False(AppInstance.TryTake(out _));
                var calledOff = rt.EndClose();
                if (how == "closing")
                {
                    // The close went through: the app ends, and the later start listens itself.
                    Assert.Null(calledOff);
                    Assert.False(later.IsCompleted);
                    channel.Dispose();
                    var (result, own) = Outcome(later);
                    using var listening = own;
                    Assert.Equal(InstanceChannel.HandOver.NoneRunning, result);
                    Assert.NotNull(own);
                    Assert.False(AppInstance.TryTake(out _));
                    return;
                }
                // The window stays and the app resumes: the link is taken after all.
                Assert.NotNull(calledOff);
                rt.SetPaused(false);
                Assert.Equal(InstanceChannel.HandOver.Delivered, Outcome(later).result);
            }
            Assert.True(AppInstance.TryTake(out var m));
            Assert.Equal((AppInstance.LinkKind, "skin:///later.glb"), m);
        }
        finally { channel.Dispose(); }
    }
}
