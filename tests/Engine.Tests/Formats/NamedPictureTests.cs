/*
 * Follows a picture named by an OBJ model's material from file to screen texture and back to disk.
 * Tga, Bmp and Png encode one shared table of texels, so a mistake in row or channel order shows
 * up as a mismatch. The main test writes the picture, MTL and OBJ side by side, imports them,
 * compares the texels, then saves a GLB, validates it and loads it again to compare once more. The
 * other test names a picture that does not exist and expects the plain material colour.
 */
using System.Buffers.Binary;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// The pictures that models of the general importer's formats name: TGA and BMP files beside the
/// model, and names written in another case than the file's, are shown on the model and saved as PNG.
/// </summary>
public class NamedPictureTests
{
    /// <summary>A 3 × 2 picture, top row first: every texel its own colour, one half transparent.</summary>
    static readonly Color32[] Texels =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 0, 255), new(0, 255, 255, 128), new(40, 80, 120, 255),
    };

    /// <summary>
    /// Must match the six entries of Texels. Unequal sides expose swapped dimensions, and a width
    /// of 3 makes the BMP rows need padding.
    /// </summary>
    const int W = 3, H = 2;

    /// <summary>An uncompressed 32-bit TGA whose rows are stored bottom row first (its default origin).</summary>
    static byte[] Tga()
    {
        // An 18-byte header and four bytes a texel: 18 + 3 × 2 × 4 = 42 bytes. Header fields not
        // set below stay zero.
        var b = new byte[18 + W * H * 4];
        b[2] = 2; // true colour
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), W);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), H);
        b[16] = 32;
        b[17] = 8; // eight alpha bits, origin at the bottom left
        int o = 18;
        // Rows are written from the last to the first, so the texels at offset 18 are those of
        // picture row 1, the bottom one.
        for (int y = H - 1; y >= 0; y--)
            for (int x = 0; x < W; x++, o += 4)
            {
                // TGA stores the channels as blue, green, red, alpha.
                var c = Texels[y * W + x];
                (b[o], b[o + 1], b[o + 2], b[o + 3]) = (c.b, c.g, c.r, c.a);
            }
        return b;
    }

    /// <summary>A 24-bit BMP (no alpha: the texels come back opaque), rows bottom first and padded to four bytes.</summary>
    static byte[] Bmp()
    {
        // Rounds the row up to a multiple of four: 3 texels take 9 bytes, 9 + 3 = 12, and clearing
        // the two low bits leaves 12.
        int row = (W * 3 + 3) & ~3;
        // The pixels follow a 14-byte file header and a 40-byte info header, so the file has 54 +
        // 12 × 2 = 78 bytes.
        var b = new byte[54 + row * H];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), W);
        // A positive height tells the reader that the bottom row comes first; the loop below
        // relies on it.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), H);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(34), row * H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // File row 0 takes picture row H - 1 - 0 = 1, the bottom one.
                var c = Texels[(H - 1 - y) * W + x];
                // The offset is computed from the padded row length, so the three padding bytes
                // are skipped and stay zero. For x = 2, y = 1 it is 54 + 12 + 6 = 72.
                int o = 54 + y * row + x * 3;
                (b[o], b[o + 1], b[o + 2]) = (c.b, c.g, c.r);
            }
        return b;
    }

    static byte[] Png()
    {
        var tex = new Texture2D(W, H);
        tex.Reinitialize(W, H, Texels);
        return ImageCodec.EncodePng(tex);
    }

    /// <summary>
    /// The last two rows name the file in another case, and the last adds a Windows-style folder
    /// that does not exist; the picture beside the model must be found all the same.
    /// </summary>
    [Theory]
    [InlineData("skin.tga", "skin.tga")]
    [InlineData("skin.bmp", "skin.bmp")]
    [InlineData("SKIN.PNG", "skin.png")]
    [InlineData("Maps\\Skin.Tga", "skin.tga")]
    public void A_picture_the_model_names_is_shown_on_it_and_saved_as_PNG(string named, string file)
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("named-picture");
        try
        {
            var bytes = file.EndsWith(".tga") ? Tga() : file.EndsWith(".bmp") ? Bmp() : Png();
            File.WriteAllBytes(Path.Combine(dir.FullName, file), bytes);
            File.WriteAllText(Path.Combine(dir.FullName, "quad.mtl"), $"newmtl Skin\nKd 1 1 1\nmap_Kd {named}\n");
            File.WriteAllText(Path.Combine(dir.FullName, "quad.obj"),
                "mtllib quad.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nusemtl Skin\nf 1/1 2/2 3/3 4/4\n");
            using var imp = new AssimpImporter();
            var model = imp.ImportFile(Path.Combine(dir.FullName, "quad.obj"));
            var r = Assert.Single(model.GetComponentsInChildren<MeshRenderer>());
            var tex = Assert.IsType<Texture2D>(r.sharedMaterial!.mainTexture);
            Assert.Equal((W, H), (tex.width, tex.height));
            // The BMP holds no alpha, so the half-transparent texel (0, 255, 255, 128) is expected
            // back with alpha 255.
            var expected = Texels.Select(c => file.EndsWith(".bmp") ? new Color32(c.r, c.g, c.b, 255) : c).ToArray();
            var shown = tex.GetPixels32();
            Assert.Equal(expected, shown);

            // Stands after the import checks, so those run even where the validator is not
            // available.
            GltfValidator.SkipUnlessAvailable();
            var glb = ModelExport.SaveGLB(model, dir.FullName, "Saved");
            var (errors, report) = GltfValidator.Validate(glb);
            Assert.True(errors == 0, report);
            // The GLB must declare its image as PNG whatever format the source picture had.
            Assert.Contains("\"image/png\"", GltfFile.Read(glb).Json);
            var reopened = new GltfImporter().Load(File.ReadAllBytes(glb), dir.FullName);
            var back = Assert.IsType<Texture2D>(Assert.Single(reopened.GetComponentsInChildren<MeshRenderer>()).sharedMaterial!.mainTexture);
            // PNG is lossless, so the reloaded texels must equal the imported ones exactly, alpha
            // included.
            Assert.Equal(shown, back.GetPixels32());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_name_that_matches_no_file_in_any_case_leaves_the_model_untextured()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("named-picture");
        try
        {
            // The name is close to SKIN.PNG but differs by more than case, so a search by prefix
            // would wrongly pick it up.
            File.WriteAllBytes(Path.Combine(dir.FullName, "skin2.png"), Png());
            File.WriteAllText(Path.Combine(dir.FullName, "quad.mtl"), "newmtl Skin\nKd 1 0.5 0\nmap_Kd SKIN.PNG\n");
            File.WriteAllText(Path.Combine(dir.FullName, "quad.obj"), "mtllib quad.mtl\nv 0 0 0\nv 1 0 0\nv 1 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nusemtl Skin\nf 1/1 2/2 3/3\n");
            using var imp = new AssimpImporter();
            var m = Assert.Single(imp.ImportFile(Path.Combine(dir.FullName, "quad.obj")).GetComponentsInChildren<MeshRenderer>()).sharedMaterial!;
            Assert.Null(m.mainTexture);
            // A missing picture does not fail the import: the material keeps its Kd colour,
            // opaque.
            Assert.Equal(new Color(1, 0.5f, 0, 1), m.color);
        }
        finally { dir.Delete(true); }
    }
}
