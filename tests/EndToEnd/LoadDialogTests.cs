/*
 * One test starts the app and fills its documents folder with five loadable inputs, either copied
 * from packaged models or built by the two helpers and the archive writers, plus one file of an
 * unknown kind. It opens the five in turn in the same running window, so each load also has to
 * replace the model before it. A load must pass twice: by the log entry that OpenFromDocuments
 * returns, and by the pixels of a screenshot.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>Models of every kind opened through the Open dialog, driven with the mouse and keyboard.</summary>
public sealed class LoadDialogTests
{
    [Fact]
    public void Opens_glb_gltf_obj_zip_and_packed_scene_and_goes_on_after_an_unknown_extension()
    {
        using var app = AppProcess.Start();
        var docs = app.DocumentsFolder;
        Directory.CreateDirectory(docs);
        File.Copy(Sandbox.PackagedModel("Fox.glb"), Path.Combine(docs, "fox.glb"));
        SplitGlb(File.ReadAllBytes(Sandbox.PackagedModel("Robot.glb")), docs, "split");
        WriteTexturedCube(docs, "box");
        // The block must end before the app opens the file, because a zip in Create mode gets its
        // central directory only on disposal. The model sits in a subfolder beside a text entry,
        // so loading has to look below the root and get past an entry that is no model.
        using (var zip = ZipFile.Open(Path.Combine(docs, "packed.zip"), ZipArchiveMode.Create))
        {
            zip.CreateEntryFromFile(Sandbox.PackagedModel("Penguin.glb"), "models/model.glb");
            using var readme = new StreamWriter(zip.CreateEntry("readme.txt").Open());
            readme.Write("A penguin.");
        }
        var pack = new SceneArchiveWriter().AddFile("knight.glb", File.ReadAllBytes(Sandbox.PackagedModel("Knight.glb")));
        pack.AddScene(new SceneArchiveScene { Name = "Main", Objects = { new SceneArchiveObject { Name = "Knight Scene", Model = "knight.glb" } } });
        pack.Save(Path.Combine(docs, "scene" + SceneArchive.Extension));
        File.WriteAllText(Path.Combine(docs, "thing.xyz"), "not a model");

        app.WaitForWindow();
        app.MoveTo(640, 360);
        // The count must reach 1 first, so that the start-up model is not mistaken for the first
        // file opened.
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1000);

        foreach (var file in new[] { "fox.glb", "split.gltf", "box.obj", "packed.zip", "scene" + SceneArchive.Extension })
        {
            var shown = app.OpenFromDocuments(file);
            Assert.True(shown.Success, $"{file} did not open:\n{app.ReadLog()}");
            Assert.Equal("230", shown.Groups["y"].Value);
            Thread.Sleep(500);
            using var shot = app.WindowShot("opened-" + file);
            Assert.True(EditorUi.ModelPixels(shot) > 2000, $"no model is seen after opening {file}");
        }
        var log = app.ReadLog();
        Assert.Contains("Archive entry readme.txt did not load", log);

        // An unknown kind of file: the message, and the app goes on to open the next file.
        Assert.False(app.OpenFromDocuments("thing.xyz", TimeSpan.FromSeconds(5)).Success);
        Assert.True(app.WaitForLog("not supported extension .xyz"), app.ReadLog());
        // Reopening a file that loaded earlier shows that the refused one left the dialog and
        // loader working.
        Assert.True(app.OpenFromDocuments("fox.glb").Success, app.ReadLog());
        Assert.False(app.HasExited);
    }

    /// <summary>A GLB rewritten as a .gltf with its buffer beside it.</summary>
    static void SplitGlb(byte[] glb, string folder, string name)
    {
        // A GLB has a 12-byte header, then chunks of a 4-byte length, a 4-byte type and the data,
        // so the JSON text starts at 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        // The binary chunk must directly follow the JSON: with 1000 bytes of JSON its header is at
        // 1020 and its data at 1028.
        int binAt = 20 + jsonLength;
        int binLength = BitConverter.ToInt32(glb, binAt);
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), glb.AsSpan(binAt + 8, binLength).ToArray());
        // The uri is relative, so both files must stay in one folder.
        json["buffers"]![0]!["uri"] = name + ".bin";
        File.WriteAllText(Path.Combine(folder, name + ".gltf"), json.ToJsonString());
    }

    /// <summary>A cube with texture coordinates, its material and a striped texture.</summary>
    static void WriteTexturedCube(string folder, string name)
    {
        var obj = new StringBuilder($"mtllib {name}.mtl\n");
        foreach (var (x, y, z) in new[] { (-1, -1, -1), (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1) })
            obj.Append($"v {x} {y} {z}\n");
        obj.Append("vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nusemtl paint\n");
        // OBJ indices count from 1 in the order written above; each face takes all four texture
        // corners and so shows the whole picture.
        foreach (var (a, b, c, d) in new[] { (1, 2, 3, 4), (6, 5, 8, 7), (5, 1, 4, 8), (2, 6, 7, 3), (4, 3, 7, 8), (5, 6, 2, 1) })
            obj.Append($"f {a}/1 {b}/2 {c}/3 {d}/4\n");
        File.WriteAllText(Path.Combine(folder, name + ".obj"), obj.ToString());
        File.WriteAllText(Path.Combine(folder, name + ".mtl"), $"newmtl paint\nKd 1 1 1\nd 1\nmap_Kd {name}_tex.png\n");
        using var bmp = new SKBitmap(64, 64);
        // Integer division makes 8-pixel squares that alternate both ways: (0,0) sums to 0 and is
        // orange, (8,0) sums to 1 and is blue.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                bmp.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new SKColor(230, 120, 30) : new SKColor(40, 160, 220));
        using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
        // This name must match the map_Kd line of the material.
        File.WriteAllBytes(Path.Combine(folder, name + "_tex.png"), png.ToArray());
    }
}
