using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineMaterial = Stampwell.Engine.Rendering.Material;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The pictures and materials of one model being built from what the general importer read: each
/// picture read once (embedded, or from the folder beside the model), the conventional
/// "name_diffuse.png" for materials without one, and the model's picture budget.
/// </summary>
internal sealed class AssimpPictures(ImportedModel model, string modelName, string? folder)
{
    readonly Dictionary<string, Texture2D?> textures = new();
    Texture2D? conventional;
    bool conventionalTried;
    long pixels;

    /// <summary>The engine material of an imported one.</summary>
    public EngineMaterial Material(ImportedModel.Material m)
    {
        var mat = new EngineMaterial(!string.IsNullOrEmpty(m.name) ? m.name : "Material");
        var c = m.diffuse ?? Vector4.One;
        Texture2D? tex = m.texture != null ? Picture(m.texture) : null;
        tex ??= Conventional();
        mat.mainTexture = tex;
        // an opacity of 0 (MTL "d 0") is a common exporter slip: the model stays visible
        float alpha = m.opacity is { } o && o > 0f ? Math.Min(1f, o) : 1f;
        mat.color = tex != null ? new Color(1, 1, 1, alpha) : new Color(c.X, c.Y, c.Z, alpha);
        if (alpha < 1f) mat.alphaMode = AlphaMode.Blend;
        mat.doubleSided = m.twoSided;
        return mat;
    }

    Texture2D? Decode(byte[] data, string path)
    {
        // a picture too large for the model's budget fails the model; one that does not decode is only left off
        if (ImageCodec.TryReadSize(data, out int w, out int h))
        {
            pixels += (long)w * h;
            if (!ModelLimits.ImageFits(w, h) || pixels > ModelLimits.MaxModelPixels)
                throw new ModelFormatException($"{modelName}: the picture {path} ({w} x {h}) is larger than a model's pictures may be together ({ModelLimits.MaxModelPixels / (1024 * 1024)} M pixels).");
        }
        try { return ImageCodec.DecodeTexture(data, Path.GetFileNameWithoutExtension(path)); }
        catch (ModelFormatException e) { Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} unreadable: {e.Message}"); return null; }
    }

    Texture2D? Picture(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        byte[]? data;
        if (path.StartsWith('*') && int.TryParse(path[1..], out var idx))
            data = idx >= 0 && idx < model.embeddedTextures.Count ? model.embeddedTextures[idx] : null;
        else data = AssimpModelFiles.TryRead(folder, path, strict: true);
        if (data == null) Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} not found beside the model.");
        return textures[path] = data == null ? null : Decode(data, path);
    }

    Texture2D? Conventional()
    {
        if (conventionalTried) return conventional;
        conventionalTried = true;
        var name = modelName + "_diffuse.png";
        var data = AssimpModelFiles.TryRead(folder, name, strict: true);
        if (data != null) conventional = Decode(data, name);
        return conventional;
    }
}
