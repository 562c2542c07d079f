using System.Numerics;
using Xunit;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// A still editor screen (a model open, a live decal cast on it, the pointer resting over the
/// model) allocates nothing per frame once it has settled: its layout, its decal projection, its
/// buttons and hints all keep what they work with between frames.
/// </summary>
public class StillEditorFrameTests
{
    [Fact]
    public void A_frame_of_a_still_editor_screen_allocates_nothing()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Knight.glb");
        EditorRig.Run(r =>
        {
            r.Load(path);
            r.DecalButton("star").SendDecal();
            r.Host.Step();
            r.Host.Click(640, 400);
            r.Host.Step(5);
            Assert.True(r.Editor.brushCursor.activeSelf, "the touch placed no live decal");
            Assert.True(r.Editor.projector.casting, "the live decal is not cast on the surface");
            int draws = r.Editor.canvasDraws;
            // Settled: whatever is made once (the first layouts, the tips, the cast) is made by now.
            r.Host.Step(30);

            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Host.Step(60);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(allocated == 0, $"60 still frames allocated {allocated} bytes ({allocated / 60} a frame)");
            Assert.True(r.Editor.projector.casting);
            Assert.True(r.Editor.canvasDraws - draws <= 2, "the still frames drew the canvas again and again");
        });
    }
}
