using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The general importer's reasons for refusing a file, as a user can act on them: a file whose
/// format nothing recognises, Half-Life models of the versions that cannot be read, and the
/// bundled build's failures that the system's assimp 5 does not have.
/// </summary>
internal static partial class ImporterMessages
{
    /// <summary>What the importer said about <paramref name="hint"/> (whose bytes are <paramref name="bytes"/>), in words for the user.</summary>
    public static string Rewrite(string hint, ReadOnlySpan<byte> bytes, string said)
    {
        const string wrapped = "Error importing file: ";
        var text = said.StartsWith(wrapped, StringComparison.Ordinal) ? said[wrapped.Length..] : said;
        if (text.StartsWith("No suitable reader found", StringComparison.Ordinal)) return $"{hint} is in no known model format.";
        if (text.Contains("HL2 MDLs are not implemented", StringComparison.Ordinal)) return HalfLife(hint, bytes);
        if (DuplicateKey().Match(text) is { Success: true } m)
            return $"{hint} could not be imported: it names \"{m.Groups[1].Value}\" twice, which the bundled importer (assimp 4.1) cannot take. The system's assimp 5 reads it (Debian's libassimp5).";
        return $"{hint} could not be imported: {text}";
    }

    /// <summary>A Half-Life model ("IDST" and its version): version 10 is Half-Life 1, read by assimp 5 only; later ones are Half-Life 2.</summary>
    static string HalfLife(string hint, ReadOnlySpan<byte> bytes)
    {
        int version = bytes.Length >= 8 ? BinaryPrimitives.ReadInt32LittleEndian(bytes[4..8]) : 0;
        if (version == 10)
            return $"{hint} is a Half-Life 1 model, which the bundled importer (assimp 4.1) cannot read. The system's assimp 5 reads it (Debian's libassimp5).";
        return $"{hint} is a Half-Life 2 (Source engine) model, which cannot be read: only Half-Life 1 models open. Convert it to FBX, OBJ or glTF first.";
    }

    [GeneratedRegex(@"An item with the same key has already been added\. Key: (.+)$", RegexOptions.CultureInvariant)]
    private static partial Regex DuplicateKey();
}
