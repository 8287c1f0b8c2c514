using System.Runtime.InteropServices;

namespace EntryTeam.Engine;

/// <summary>What a path names, as far as the system can tell.</summary>
public enum FileKindResult { Missing, Regular, Directory, Other, Unknown }

/// <summary>
/// Tells a regular file from a device, pipe or socket before it is opened: opening a pipe blocks until someone
/// writes to it and a device like /dev/zero never ends, and .NET reports all of them as normal files of length 0.
/// On Linux the kernel's statx says; elsewhere only folders and missing paths are told apart.
/// </summary>
public static partial class FileKind
{
    public static FileKindResult Of(string path)
    {
        if (Directory.Exists(path)) return FileKindResult.Directory;
        if (!File.Exists(path)) return FileKindResult.Missing;
        if (!OperatingSystem.IsLinux()) return FileKindResult.Unknown;
        try
        {
            var buf = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxType, buf) != 0) return FileKindResult.Unknown;
            return (BitConverter.ToUInt16(buf, ModeOffset) & TypeMask) switch
            {
                Regular => FileKindResult.Regular,
                DirectoryType => FileKindResult.Directory,
                _ => FileKindResult.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return FileKindResult.Unknown; }
    }

    // struct statx is the same on every Linux architecture: stx_mode is the u16 at byte 28 of its 256 bytes.
    private const int StatxSize = 256, ModeOffset = 28, AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000, Regular = 0x8000, DirectoryType = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
