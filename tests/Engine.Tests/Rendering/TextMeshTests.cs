/*
 * Checks that a text label in the scene draws its text into a texture and shows it on a quad whose
 * height is the character size. One label goes from no text to short, longer and empty text, and
 * its size, texture, mesh and renderer are read after the changes without stepping a frame.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

public sealed class TextMeshTests
{
    [Fact]
    public void Text_in_the_scene_is_a_picture_of_its_letters_on_a_quad_of_the_line_height()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var go = new GameObject("Label");
        var label = go.AddComponent<TextMesh>();
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.enabled);

        label.characterSize = 0.5f;
        label.text = "Day 1";
        // Kept from the short text, as the baseline for the longer one below.
        var short1 = label.size;
        var pic = label.texture!;
        Assert.Equal(TextMesh.PixelsPerLine, pic.height);
        Assert.Equal(0.5f, short1.Y, 3);
        // Quad and picture share one aspect ratio, so letters are not stretched: a picture three
        // times as wide as high would give a quad of 1.5 by 0.5.
        Assert.Equal(pic.width / (float)pic.height, short1.X / short1.Y, 3);
        var px = pic.GetPixels32();
        Assert.Equal(0, pic.GetPixel(0, 0).a);
        Assert.Contains(px, p => p.a == 255);
        Assert.Same(pic, renderer.sharedMaterial!.mainTexture);
        Assert.True(renderer.sharedMaterial.unlit && renderer.sharedMaterial.alphaMode == AlphaMode.Blend);
        Assert.Equal(new Vector2(short1.X, short1.Y), new Vector2(go.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X, go.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.Y));

        label.text += "23";
        Assert.True(label.size.X > short1.X * 1.2f, "a longer text makes a wider quad");
        Assert.Equal(0.5f, label.size.Y, 3);

        label.text = "";
        Assert.False(renderer.enabled);
    }
}
