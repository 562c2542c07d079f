using System.Numerics;
using System.Runtime.InteropServices;
using static Stampwell.Engine.Formats.AssimpNative;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The system's own assimp 5 (Debian's libassimp5), reached through its C interface. It is the
/// general importer wherever it is installed: the bundled AssimpNet build (assimp 4.1, with its
/// debug assertions) serves only where it is not, or where <see cref="Variable"/> is "0".
/// </summary>
internal static unsafe class SystemAssimp
{
    public const string Library = "libassimp.so.5";

    /// <summary>Set to "0", the system's importer is passed over and the bundled one reads every file.</summary>
    public const string Variable = "STAMPWELL_SYSTEM_ASSIMP";

    static readonly Lazy<string?> version = new(Probe);

    /// <summary>Whether the system's assimp 5 (5.1 or later) is there and not turned off.</summary>
    public static bool Available => Environment.GetEnvironmentVariable(Variable) != "0" && version.Value != null;

    /// <summary>The version the library reports ("5.2.4"), or none when it is not installed.</summary>
    public static string? Version => version.Value;

    /// <summary>How the log names this importer.</summary>
    public static string Description => $"the system's assimp {Version}";

    static string? Probe()
    {
        if (!NativeLibrary.TryLoad(Library, typeof(SystemAssimp).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.System32, out _)) return null;
        try
        {
            // from 5.1 on the structures are laid out as AssimpNative declares (bones gained two members during 5.0)
            uint major = aiGetVersionMajor(), minor = aiGetVersionMinor();
            return major == 5 && minor >= 1 ? $"{major}.{minor}.{aiGetVersionPatch()}" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The lower-case extensions it reads, with their dot.</summary>
    public static string[] Extensions()
    {
        AiString list;
        aiGetExtensionList(&list);
        return list.Text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(e => e.TrimStart('*').ToLowerInvariant()).Where(e => e.Length > 1 && e[0] == '.').ToArray();
    }

    /// <summary>The reason the last import failed, in the importer's words.</summary>
    public static string LastError() => Marshal.PtrToStringUTF8(aiGetErrorString()) ?? "";

    [DllImport(Library)] public static extern uint aiGetVersionMajor();
    [DllImport(Library)] public static extern uint aiGetVersionMinor();
    [DllImport(Library)] public static extern uint aiGetVersionPatch();
    [DllImport(Library)] public static extern void aiGetExtensionList(AiString* list);
    [DllImport(Library)] public static extern IntPtr aiGetErrorString();
    [DllImport(Library)] public static extern AiScene* aiImportFileExWithProperties(byte* file, uint flags, AiFileIO* fs, IntPtr props);
    [DllImport(Library)] public static extern void aiReleaseImport(AiScene* scene);
    [DllImport(Library)] public static extern int aiGetMaterialColor(IntPtr material, byte* key, uint type, uint index, Vector4* color);
    [DllImport(Library)] public static extern int aiGetMaterialFloatArray(IntPtr material, byte* key, uint type, uint index, float* values, uint* max);
    [DllImport(Library)] public static extern int aiGetMaterialIntegerArray(IntPtr material, byte* key, uint type, uint index, int* values, uint* max);
    [DllImport(Library)] public static extern int aiGetMaterialString(IntPtr material, byte* key, uint type, uint index, AiString* value);
    [DllImport(Library)] public static extern int aiGetMaterialTexture(IntPtr material, int type, uint index, AiString* path,
        IntPtr mapping, IntPtr uvIndex, IntPtr blend, IntPtr op, IntPtr mapMode, IntPtr flags);
}
