using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EntryTeam.Engine.Raylib;

/// <summary>
/// Silences ALSA's error printer while the audio device is looked for: on a machine without a sound card it
/// writes a line to the console for every device name it tries. Elsewhere, or without ALSA, it does nothing.
/// </summary>
internal static unsafe class QuietAlsa
{
    public static Scope During()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) { NativeLibrary.Free(lib); return default; }
        var install = (delegate* unmanaged[Cdecl]<nint, int>)set;
        install((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        return new Scope(lib, install);
    }

    // ALSA's handler is variadic; the fixed arguments come first in every calling convention it runs on, so a
    // handler that takes only those and reads nothing is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public readonly struct Scope(nint lib, delegate* unmanaged[Cdecl]<nint, int> install) : IDisposable
    {
        public void Dispose()
        {
            if (lib == 0) return;
            install(0); // ALSA's own printer again, for errors after the device is open
            NativeLibrary.Free(lib);
        }
    }
}
