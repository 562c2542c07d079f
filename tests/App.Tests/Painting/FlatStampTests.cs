/*
 * Stamps a turned, unevenly scaled "7" flat into the Knight's texture and compares a square of the
 * canvas around it with a stored picture. The rig loads the model, and the decal, its colour,
 * scale and turn are set before one touch at the chest joint's pixel places it. The coordinate of
 * that touch centres the square, which is then matched texel by texel with the stored file.
 */
using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>The flat stamp in the texture, kept as it always was: the canvas around a turned and scaled stamp against a stored picture.</summary>
public class FlatStampTests
{
    const int Crop = 320;

    [Fact]
    public void A_flat_stamp_draws_the_same_canvas_texels_as_it_always_did()
    {
        EditorRig.Run(r =>
        {
            r.Editor.decalMode = DecalMode.Flat;
            var go = r.Load(Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Knight.glb"));
            go.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
            r.Host.Step(2);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(0.2f, 0.5f, 1, 1);
            r.DecalButton("number-7").SendDecal();
            r.Host.Step();
            r.Editor.brushCursor.transform.localScale = new Vector3(0.8f, 0.6f, 1);
            r.Editor.brushCursor.transform.localEulerAngles = new Vector3(0, 0, 30);
            var chest = go.transform.SelfAndDescendants().First(t => t.gameObject.name == "chest");
            var sp = r.MainCamera.WorldToScreenPoint(chest.position);
            r.Touch(new Vector2(MathF.Round(sp.X), MathF.Round(sp.Y)));
            Assert.True(r.Editor.brushCursor.activeSelf);

            var canvas = r.Editor.SaveTexture(r.Editor.canvasTexture);
            // The touched coordinate becomes a texel index: 0.5 on a 2048 canvas gives 1024, and
            // the crop then runs from 864 to 1183, with the touched texel at index 160.
            int cx = (int)(r.Editor.pixelUV.X * canvas.width), cy = (int)(r.Editor.pixelUV.Y * canvas.height);
            var crop = new Texture2D(Crop, Crop);
            for (int y = 0; y < Crop; y++)
                for (int x = 0; x < Crop; x++)
                    crop.SetPixel(x, y, canvas.GetPixel(cx - Crop / 2 + x, cy - Crop / 2 + y));

            var golden = Path.Combine(TestRepository.Root, "tests", "App.Tests", "Painting", "Golden", "flat-stamp-knight.png");
            GoldenPicture.RequireGolden(golden, file => File.WriteAllBytes(file, ImageCodec.EncodePng(crop)));
            var expected = ImageCodec.DecodeTexture(File.ReadAllBytes(golden)).GetPixels32();
            var actual = crop.GetPixels32();
            int differ = 0;
            for (int i = 0; i < actual.Length; i++)
            {
                var (a, e) = (actual[i], expected[i]);
                // The largest of the three colour differences decides, and alpha is left out: 100
                // against 102 passes, 100 against 103 adds one differing texel.
                if (Math.Max(Math.Abs(a.r - e.r), Math.Max(Math.Abs(a.g - e.g), Math.Abs(a.b - e.b))) > 2) differ++;
            }
            Assert.True(differ == 0, $"{differ} texels differ from {golden}");
        });
    }
}
