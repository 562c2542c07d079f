using Stampwell.Tools.ModelGen;
using Stampwell.Tools.ModelGen.Designs;
using Stampwell.Tools.ModelGen.Reward;

// Builds the packaged models into the app's streaming assets (and the reward stage beside them),
// or checks the files already there.
//   Stampwell.ModelGen [--out DIR]      generate
//   Stampwell.ModelGen --check [DIR]    re-read every .glb and print a summary
//   Stampwell.ModelGen --preview GLB PNG render a contact sheet of one model
string? outDir = null;
bool check = false;
if (args.Length == 3 && args[0] == "--preview")
{
    Previewer.Render(args[1], args[2]);
    return 0;
}
for (int k = 0; k < args.Length; k++)
{
    if (args[k] == "--check") check = true;
    else if (args[k] == "--out" && k + 1 < args.Length) outDir = args[++k];
    else if (check && outDir is null) outDir = args[k];
    else
    {
        Console.Error.WriteLine("usage: Stampwell.ModelGen [--out DIR] | --check [DIR]");
        return 2;
    }
}
outDir ??= Path.Combine(TestRepository.Root, "src", "App", "assets", "streaming");

if (check) return ModelChecker.CheckFolder(outDir);

Directory.CreateDirectory(outDir);
Design[] designs = [Mannequin.Build(), Knight.Build(), Fox.Build(), Robot.Build(), Dragon.Build(), Penguin.Build()];
foreach (var design in designs)
{
    var model = new ModelBuilder(design);
    var png = TexturePainter.Paint(model);
    var glb = GlbWriter.Write(model, png);
    var path = Path.Combine(outDir, design.Name + ".glb");
    File.WriteAllBytes(path, glb);
    Console.WriteLine($"{design.Name}.glb: {design.Skeleton.Joints.Count} joints, {model.Mesh.Positions.Count} vertices, {model.Mesh.Indices.Count / 3} triangles, texture {png.Length / 1024} KB, file {glb.Length / 1024} KB");
}
// The reward stage is no reward model: it goes beside the streaming folder, not into the library.
RewardBox.Write(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir))!, "rewards"));
return 0;
