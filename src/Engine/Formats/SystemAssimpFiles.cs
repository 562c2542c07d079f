using System.Runtime.InteropServices;
using static Stampwell.Engine.Formats.AssimpNative;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The file system the system's assimp is given for one import: files open for reading only, each
/// from the bytes <see cref="find"/> gives for its name (the model from memory, the files it names
/// from the model's folder, <see cref="AssimpModelFiles.Find"/>). The callbacks never let an error
/// out into the native importer: a file that cannot be had is one that is not there.
/// </summary>
internal sealed unsafe class SystemAssimpFiles : IDisposable
{
    readonly Func<string, byte[]?> find;
    GCHandle self;
    AiFileIO* io;

    public SystemAssimpFiles(Func<string, byte[]?> find)
    {
        this.find = find;
        self = GCHandle.Alloc(this);
        io = (AiFileIO*)NativeMemory.AllocZeroed((nuint)sizeof(AiFileIO));
        io->OpenProc = &Open;
        io->CloseProc = &Close;
        io->UserData = GCHandle.ToIntPtr(self);
    }

    public AiFileIO* Native => io;

    sealed class OpenFile(byte[] bytes)
    {
        public readonly byte[] bytes = bytes;
        public long position;
    }

    static OpenFile Of(AiFile* f) => (OpenFile)GCHandle.FromIntPtr(f->UserData).Target!;

    [UnmanagedCallersOnly]
    static AiFile* Open(AiFileIO* io, byte* path, byte* mode)
    {
        try
        {
            var m = Marshal.PtrToStringUTF8((IntPtr)mode) ?? "";
            if (m.Contains('w') || m.Contains('a') || m.Contains('+')) return null;
            var me = (SystemAssimpFiles)GCHandle.FromIntPtr(io->UserData).Target!;
            var bytes = me.find(Marshal.PtrToStringUTF8((IntPtr)path) ?? "");
            if (bytes == null) return null;
            var f = (AiFile*)NativeMemory.AllocZeroed((nuint)sizeof(AiFile));
            f->ReadProc = &Read;
            f->WriteProc = &Write;
            f->TellProc = &Tell;
            f->FileSizeProc = &Size;
            f->SeekProc = &Seek;
            f->FlushProc = &Flush;
            f->UserData = GCHandle.ToIntPtr(GCHandle.Alloc(new OpenFile(bytes)));
            return f;
        }
        catch (Exception) { return null; }
    }

    [UnmanagedCallersOnly]
    static void Close(AiFileIO* io, AiFile* f)
    {
        if (f == null) return;
        GCHandle.FromIntPtr(f->UserData).Free();
        NativeMemory.Free(f);
    }

    /// <summary>Reads up to <paramref name="count"/> whole items of <paramref name="size"/> bytes; returns how many.</summary>
    [UnmanagedCallersOnly]
    static nuint Read(AiFile* f, byte* buffer, nuint size, nuint count)
    {
        if (size == 0 || count == 0) return 0;
        var file = Of(f);
        long left = file.bytes.LongLength - file.position;
        ulong items = Math.Min((ulong)count, (ulong)Math.Max(0, left) / (ulong)size);
        long n = (long)(items * (ulong)size);
        file.bytes.AsSpan((int)file.position, (int)n).CopyTo(new Span<byte>(buffer, (int)n));
        file.position += n;
        return (nuint)items;
    }

    [UnmanagedCallersOnly]
    static nuint Write(AiFile* f, byte* buffer, nuint size, nuint count) => 0;

    [UnmanagedCallersOnly]
    static nuint Tell(AiFile* f) => (nuint)Of(f).position;

    [UnmanagedCallersOnly]
    static nuint Size(AiFile* f) => (nuint)Of(f).bytes.LongLength;

    /// <summary>aiOrigin: 0 from the start, 1 from here, 2 from the end; aiReturn: 0 done, −1 failed.</summary>
    [UnmanagedCallersOnly]
    static int Seek(AiFile* f, nuint offset, int origin)
    {
        var file = Of(f);
        long by = (long)(ulong)offset;
        long p = origin switch { 0 => by, 1 => file.position + by, 2 => file.bytes.LongLength + by, _ => -1 };
        if (p < 0 || p > file.bytes.LongLength) return -1;
        file.position = p;
        return 0;
    }

    [UnmanagedCallersOnly]
    static void Flush(AiFile* f) { }

    public void Dispose()
    {
        if (io == null) return;
        NativeMemory.Free(io);
        io = null;
        self.Free();
    }
}
