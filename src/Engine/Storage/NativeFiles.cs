using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The few Linux file calls that .NET does not offer: opening without following a symbolic link, and asking an
/// open file (or a path, without following it) for its type, owner and size. <c>statx</c> is used because its
/// record has one layout on every architecture. Any thread.
/// </summary>
internal static partial class NativeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxMode = 0x2;
    private const uint StatxUid = 0x8;
    private const uint StatxSize = 0x200;
    private const int StatxRecordBytes = 256;

    private const int ReadOnly = 0x0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int ErrorNoEntry = 2;
    private const int ErrorNotDirectory = 20;
    private const int ErrorLoop = 40;

    /// <summary>Whether the calls are available: Linux on the architectures whose open flags are known here.</summary>
    public static bool IsAvailable { get; } = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

    // O_NOFOLLOW and O_DIRECTORY differ between the x86 and the Arm families of Linux.
    private static bool IsArmFamily => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    private static int NoFollow => IsArmFamily ? 0x8000 : 0x20000;

    private static int DirectoryOnly => IsArmFamily ? 0x4000 : 0x10000;

    /// <summary>The effective user of this process.</summary>
    public static uint EffectiveUser => GetEffectiveUserId();

    /// <summary>
    /// Opens a file or folder for reading without following a symbolic link at the last step of the path, without
    /// blocking on a pipe and without becoming a terminal's process. Answers the handle, or none with the reason.
    /// </summary>
    public static SafeFileHandle? OpenNoFollow(string path, bool directory, out OpenFailure failure, out string reason)
    {
        var flags = ReadOnly | NoFollow | NonBlocking | CloseOnExec | NoControllingTerminal | (directory ? DirectoryOnly : 0);
        var fd = Open(path, flags, 0);
        if (fd >= 0)
        {
            failure = OpenFailure.None;
            reason = string.Empty;
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        var error = Marshal.GetLastPInvokeError();
        failure = error switch
        {
            ErrorNoEntry => OpenFailure.Missing,
            ErrorLoop => OpenFailure.SymbolicLink,
            ErrorNotDirectory when directory => OpenFailure.NotDirectory,
            _ => OpenFailure.Other,
        };
        reason = Marshal.GetPInvokeErrorMessage(error);
        return null;
    }

    /// <summary>Flushes a folder's entries (a rename in it) to disk; a failure changes nothing but durability.</summary>
    public static void SyncFolder(string folder)
    {
        if (!IsAvailable)
        {
            return;
        }

        using var handle = OpenNoFollow(folder, directory: true, out _, out _);
        if (handle is null)
        {
            return;
        }

        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            _ = FileSync((int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Type, owner and size of an open file.</summary>
    public static unsafe bool TryDescribe(SafeFileHandle handle, out FileFacts facts)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return TryStatx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, out facts);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Type, owner and size of what a path names, without following a symbolic link at its last step.</summary>
    public static bool TryDescribe(string path, out FileFacts facts) => TryStatx(AtFdCwd, path, AtSymlinkNoFollow, out facts);

    /// <summary>Type, owner and size of what a path leads to, following symbolic links.</summary>
    public static bool TryDescribeTarget(string path, out FileFacts facts) => TryStatx(AtFdCwd, path, 0, out facts);

    private static unsafe bool TryStatx(int directory, string path, int flags, out FileFacts facts)
    {
        var record = stackalloc byte[StatxRecordBytes];
        if (Statx(directory, path, flags, StatxType | StatxMode | StatxUid | StatxSize, record) != 0)
        {
            facts = default;
            return false;
        }

        // struct statx: stx_uid at 20, stx_mode (type and permission bits) at 28, stx_size at 40.
        var uid = *(uint*)(record + 20);
        var mode = *(ushort*)(record + 28);
        var size = *(ulong*)(record + 40);
        facts = new FileFacts(KindOf(mode), uid, (UnixFileMode)(mode & 0xFFF), (long)Math.Min(size, long.MaxValue));
        return true;
    }

    private static FileKind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        _ => FileKind.Other,
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, uint mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int fd);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    /// <summary>Why <see cref="OpenNoFollow"/> gave no handle.</summary>
    public enum OpenFailure
    {
        None,
        Missing,
        SymbolicLink,
        NotDirectory,
        Other,
    }

    /// <summary>What a path or handle names.</summary>
    public enum FileKind
    {
        Regular,
        Directory,
        SymbolicLink,
        Other,
    }

    /// <summary>The facts of a file that the private-file rules look at.</summary>
    public readonly record struct FileFacts(FileKind Kind, uint Owner, UnixFileMode Permissions, long Size);
}
