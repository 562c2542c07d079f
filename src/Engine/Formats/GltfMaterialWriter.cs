using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Stampwell.Engine.Rendering;
using EngineMaterial = Stampwell.Engine.Rendering.Material;
using EngineAlpha = Stampwell.Engine.Rendering.AlphaMode;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The glTF materials of one model being written, each engine material once: colour, alpha mode,
/// sides and main texture. A texture's picture is written once, as the file it was read from while
/// unchanged, else as the PNG encoded beforehand (or encoded here), named after the model.
/// </summary>
internal sealed class GltfMaterialWriter(ModelRoot model, string name, Dictionary<EngineTexture, byte[]> encoded, int pngZlibLevel)
{
    static readonly EngineMaterial DefaultMaterial = new("Default");

    readonly Dictionary<EngineMaterial, SharpGLTF.Schema2.Material> materials = new();
    readonly Dictionary<EngineTexture, Image> textures = new();

    /// <summary>The glTF material of an engine material (none is the default one).</summary>
    public SharpGLTF.Schema2.Material Of(EngineMaterial? m)
    {
        m ??= DefaultMaterial;
        if (materials.TryGetValue(m, out var gm)) return gm;
        gm = model.CreateMaterial(m.name);
        gm.InitializePBRMetallicRoughness();
        gm.Alpha = m.alphaMode switch { EngineAlpha.Mask => SharpGLTF.Schema2.AlphaMode.MASK, EngineAlpha.Blend => SharpGLTF.Schema2.AlphaMode.BLEND, _ => SharpGLTF.Schema2.AlphaMode.OPAQUE };
        if (m.alphaMode == EngineAlpha.Mask) gm.AlphaCutoff = m.alphaCutoff;
        gm.DoubleSided = m.doubleSided;
        var ch = gm.FindChannel("BaseColor")!.Value;
        ch.Color = new Vector4(Clamp01(m.color.r), Clamp01(m.color.g), Clamp01(m.color.b), Clamp01(m.color.a));
        if (m.mainTexture is EngineTexture tex)
        {
            var wrap = tex.wrapMode == Rendering.TextureWrapMode.Clamp ? SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE : SharpGLTF.Schema2.TextureWrapMode.REPEAT;
            var point = tex.filterMode == FilterMode.Point;
            ch.SetTexture(0, Picture(tex), null, wrap, wrap,
                point ? TextureMipMapFilter.NEAREST : TextureMipMapFilter.LINEAR,
                point ? TextureInterpolationFilter.NEAREST : TextureInterpolationFilter.LINEAR);
        }
        var mr = gm.FindChannel("MetallicRoughness");
        if (mr != null) { var c = mr.Value; c.SetFactor("MetallicFactor", 0f); c.SetFactor("RoughnessFactor", 1f); }
        return materials[m] = gm;
    }

    Image Picture(EngineTexture tex)
    {
        if (textures.TryGetValue(tex, out var img)) return img;
        // A picture that was not changed since it was read is written as it came.
        var file = tex.unchangedSourceFile;
        bool jpeg = file is { Length: > 2 } && file[0] == 0xFF && file[1] == 0xD8;
        img = model.UseImage(new MemoryImage(file ?? (encoded.TryGetValue(tex, out var png) ? png : ImageCodec.EncodePng(tex, pngZlibLevel))));
        if (!string.IsNullOrEmpty(tex.name)) img.Name = tex.name;
        img.AlternateWriteFileName = $"{SafeFile(name)}_{textures.Count}" + (jpeg ? ".jpg" : ".png");
        return textures[tex] = img;
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    static string SafeFile(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_'));
}
