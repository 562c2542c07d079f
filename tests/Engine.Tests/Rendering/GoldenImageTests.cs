/*
 * Checks the golden-picture comparison itself, using pictures computed in memory rather than
 * rendered ones. Each test makes its own temporary directory, hands it to
 * GoldenImage.AssertMatches as the place where goldens are looked up, and deletes it at the end.
 * Because xunit builds a new instance for each test, the constructor and Dispose bracket every one
 * of them with the update variable cleared and then put back.
 */
using Stampwell.Engine.Rendering;
using Xunit;
using Xunit.Sdk;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public sealed class GoldenImageTests : IDisposable
{
    // These check the comparison itself: a golden update run must not turn them into rewrites.
    readonly string? updating = Environment.GetEnvironmentVariable(GoldenPicture.UpdateVariable);
    public GoldenImageTests() => Environment.SetEnvironmentVariable(GoldenPicture.UpdateVariable, null);
    /// <summary>
    /// The variable belongs to the whole process, so a golden update run would lose its request for
    /// later tests if it stayed cleared.
    /// </summary>
    public void Dispose() => Environment.SetEnvironmentVariable(GoldenPicture.UpdateVariable, updating);

    static EngineTexture Gradient()
    {
        var t = new EngineTexture(100, 100);
        var p = t.PixelSpan;
        // Red follows the column and green the row, both up to 198, so adding 8 to red below never
        // reaches the clamp at 255.
        for (int i = 0; i < p.Length; i++) p[i] = new Color32((byte)(i % 100 * 2), (byte)(i / 100 * 2), 90, (byte)(128 + i % 100));
        return t;
    }

    [Fact]
    public void Small_differences_pass_and_wider_ones_fail_with_a_diff_picture()
    {
        string dir = Path.Combine(Path.GetTempPath(), "golden-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var golden = Gradient();
            GoldenImage.WritePng(golden.GetPixels32(), 100, 100, Path.Combine(Directory.CreateDirectory(dir).FullName, "g.png"));
            var fail = Path.Combine(dir, "out");

            var near = Gradient();
            foreach (ref var px in near.PixelSpan) px.r = (byte)Math.Min(255, px.r + 8);   // every pixel off by the tolerance
            for (int i = 0; i < 50; i++) near.PixelSpan[i * 7] = new Color32(255, 0, 255, 255); // 0.5 % far off
            GoldenImage.AssertMatches(near, "g", dir, fail);
            // A pass must write nothing, not even an empty failure directory.
            Assert.False(Directory.Exists(fail));

            var far = Gradient();
            // 51 of 10,000 pixels is 0.51 %, one pixel more than the 50 that passed above.
            for (int i = 0; i < 51; i++) far.PixelSpan[i * 7] = new Color32(255, 0, 255, 255);
            Assert.Throws<FailException>(() => GoldenImage.AssertMatches(far, "g", dir, fail));
            Assert.True(File.Exists(Path.Combine(fail, "g.diff.png")));
            Assert.True(File.Exists(Path.Combine(fail, "g.actual.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_golden_fails_and_leaves_the_picture_beside_it_as_a_candidate()
    {
        string dir = Path.Combine(Path.GetTempPath(), "golden-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fail = Path.Combine(dir, "out");
            var e = Assert.Throws<FailException>(() => GoldenImage.AssertMatches(Gradient(), "absent", dir, fail));
            Assert.Contains("absent.png is missing", e.Message);
            Assert.False(File.Exists(Path.Combine(dir, "absent.png")), "the golden was made from the output under test");
            var candidate = Path.Combine(dir, "absent.candidate.png");
            Assert.Contains(candidate, e.Message);
            var (pixels, w, h) = GoldenImage.ReadPng(candidate);
            Assert.Equal((100, 100), (w, h));
            Assert.Equal(Gradient().GetPixels32(), pixels);

            // Accepted by renaming, the candidate is the golden the same picture matches.
            File.Move(candidate, Path.Combine(dir, "absent.png"));
            GoldenImage.AssertMatches(Gradient(), "absent", dir, fail);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
