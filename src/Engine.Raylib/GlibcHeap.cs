using System.Runtime.InteropServices;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Keeps glibc's freed heap instead of handing it back to the system after every frame. Software GL allocates its
/// per-frame binning blocks and frees them when the frame is done; by default the heap's top is then returned with
/// brk, so the next frame faults every page in again, which took about two fifths of the drawing thread's time in a
/// profile. Elsewhere, or without glibc, it does nothing.
/// </summary>
public static class GlibcHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;
    public const int DefaultKeepBytes = 64 << 20;

    /// <summary>The heap keeps up to <paramref name="keepBytes"/> free at its top; blocks up to 32 MB come from it.</summary>
    public static void KeepFreedMemory(int keepBytes = DefaultKeepBytes)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        try
        {
            if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return;
            unsafe
            {
                var mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)export;
                // Setting the trim threshold fixes the mmap threshold too (glibc stops adapting it), so both are set.
                mallopt(MmapThreshold, 32 << 20);
                mallopt(TrimThreshold, keepBytes);
            }
        }
        finally { NativeLibrary.Free(libc); }
    }
}
