using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.App.Tests.View;

/// <summary>
/// Framing a model whose clip moves it: while the clip plays, the model is fitted with every pose
/// of the clip, so that nothing it moves leaves the view (an inner box rising out of the top of
/// an outer one).
/// </summary>
public class ClipFramingTests
{
    const float Rise = 2.5f;

    /// <summary>
    /// An outer box with an inner box that its clip lifts out of the top and lowers again, prepared
    /// as a load prepares a model (at the pivot, fitted and turned as it is shown).
    /// </summary>
    static (GameObject model, ClipPlayer player) RisingBox(EditorRig r)
    {
        var root = new GameObject("Boxes");
        GameObject Part(string name, Mesh mesh)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name);
            return go;
        }
        Part("Outer", UnitCube.Build());
        var inner = Part("Inner", UnitCube.Box(Vector3.Zero, new Vector3(0.5f)));
        var player = root.AddComponent<ClipPlayer>();
        // Up out of the top in the first half second, held, and back down by the end (the peak between even samples).
        player.Add(new KeyedClip("Rise", new[]
        {
            new KeyedChannel(inner.transform, AnimatedProperty.Translation, KeyInterpolation.Linear,
                new[] { 0f, 0.53f, 0.61f, 2f }, new[] { 0f, 0, 0, 0, Rise, 0, 0, Rise * 0.9f, 0, 0, 0, 0 }, 3),
        }));
        SkinLoader.InitModel(root);
        SkinLoader.CenterObject(root, null, MathUtil.Euler(0, LoadSave.ViewingTurn, 0));
        root.transform.parent!.eulerAngles += new Vector3(0, LoadSave.ViewingTurn, 0);
        r.LoadSave.target = root;
        r.Host.Step(2);
        return (root, player);
    }

    /// <summary>The screen points of every vertex the model draws, as it stands.</summary>
    static List<Vector3> OnScreen(EditorRig r, GameObject model) =>
        model.GetComponentsInChildren<MeshRenderer>()
            .SelectMany(mr => mr.gameObject.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => Vector3.Transform(v, mr.transform.localToWorldMatrix)))
            .Select(p => r.MainCamera.WorldToScreenPoint(p)).ToList();

    /// <summary>The screen points of the model in poses sampled over the whole clip (the pose it showed put back).</summary>
    static List<Vector3> OverTheClip(EditorRig r, GameObject model, ClipPlayer player)
    {
        float was = player.time;
        var points = new List<Vector3>();
        for (int i = 0; i <= 200; i++)
        {
            player.Seek(player.current!.duration * i / 200f * 0.9999f);
            points.AddRange(OnScreen(r, model));
        }
        player.Seek(was);
        return points;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("frame key")]
    [InlineData("window resized")]
    public void While_a_clip_plays_the_model_is_fitted_with_every_pose_of_the_clip(string how)
    {
        EditorRig.Run(r =>
        {
            var (model, player) = RisingBox(r);
            var framing = r.MainCamera.gameObject.GetComponent<ModelFraming>()!;
            var area = framing.area.pixelRect;
            bool Inside(Vector3 p) => p.Z > 0 && p.X >= area.xMin - 1 && p.X <= area.xMax + 1 && p.Y >= area.yMin - 1 && p.Y <= area.yMax + 1;
            Assert.All(OnScreen(r, model), p => Assert.True(Inside(p), $"at rest, {p} lies outside the view {area}"));
            float restHeight = OnScreen(r, model).Max(p => p.Y) - OnScreen(r, model).Min(p => p.Y);

            GameObject.FindObjectOfType<ClipControls>()!.Play(0);
            r.Host.Step();
            Assert.True(player.isPlaying);
            switch (how)
            {
                case "frame key": framing.Frame(); break;
                case "window resized":
                    r.Host.SetScreenSize(EditorRig.Width - 200, EditorRig.Height - 100);
                    r.Host.Step(2);
                    area = framing.area.pixelRect;
                    break;
            }

            var over = OverTheClip(r, model, player);
            Assert.All(over, p => Assert.True(Inside(p), $"in a pose of the clip, {p} lies outside the view {area}"));
            // Fitted, not lost: the clip's extent reaches near an edge of the view (it is scaled about
            // its pivot, which stays where it is), and the model is not shrunk to a speck.
            float gap = over.Min(p => MathF.Min(MathF.Min(p.X - area.xMin, area.xMax - p.X), MathF.Min(p.Y - area.yMin, area.yMax - p.Y)));
            Assert.True(gap < 0.1f * area.height, $"the clip's extent keeps {gap} pixels from the view's edges");
            float height = over.Max(p => p.Y) - over.Min(p => p.Y);
            Assert.True(height > restHeight * 0.3f, $"the model shrank from {restHeight} to {height} pixels");
            Assert.Empty(r.App.Errors);
        });
    }
}
