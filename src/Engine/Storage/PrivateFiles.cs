using System.Globalization;
using System.Security.Cryptography;
using Engine.Logging;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// The rules for the files of the per-user folder that hold the player's own data (preferences with the login
/// secret, the configuration file, keys): the folder is the owner's alone (0700) and the files too (0600); a read
/// never follows a symbolic link and takes only a regular file within a size limit; a write goes to a temporary
/// file made exclusively under a fresh random name in the same folder, then renamed over the target, so that
/// nothing planted at a fixed name can redirect it; a symbolic link or anything but a regular file where a file
/// should be is refused and left alone. Permissions are changed only through a handle that did not follow a link,
/// and only on the owner's own files. On systems other than Linux the same rules hold as far as .NET can check
/// them without native calls. Any thread, one caller at a time per file.
/// </summary>
public static class PrivateFiles
{
    /// <summary>The largest file a store reads: 1 MiB.</summary>
    public const int DefaultSizeLimit = 1024 * 1024;

    /// <summary>Read and write for the owner only.</summary>
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and search for the owner only.</summary>
    public const UnixFileMode FolderPermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode GroupAndOthers = (UnixFileMode)0x3F;

    // Hexadecimal digits of the random part of a temporary file's name.
    private const int TemporaryTagLength = 12;

    /// <summary>
    /// Creates the folder (and missing parents) for the owner only, or tightens an existing folder of the owner's
    /// to 0700. A folder that is itself a symbolic link is the user's own arrangement and is left as it is.
    /// </summary>
    public static void EnsureFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderPermissions);
        }

        Tighten(folder, directory: true, FolderPermissions);
    }

    /// <summary>
    /// Takes every right but the owner's read and write away from an existing regular file of the owner's; a
    /// missing file, a symbolic link, anything but a regular file or another user's file is left as it is.
    /// </summary>
    public static void TightenFile(string path) => Tighten(path, directory: false, FilePermissions);

    /// <summary>
    /// Why a store may not replace what stands at the path: none when nothing is there or a regular file is;
    /// otherwise the words for what is there ("is a symbolic link", "is a folder", "is not a regular file").
    /// </summary>
    public static string? CheckTarget(string path) => Inspect(path) switch
    {
        NativeFiles.FileKind.SymbolicLink => "is a symbolic link",
        NativeFiles.FileKind.Directory => "is a folder",
        NativeFiles.FileKind.Other => "is not a regular file",
        _ => null,
    };

    /// <summary>
    /// The words of a refusal (<see cref="CheckTarget"/>, or a read's problem) with ", not a regular file" after
    /// them, unless they say so already ("is not a regular file"): a line says it once.
    /// </summary>
    public static string NotRegular(string refusal) =>
        refusal.EndsWith("not a regular file", StringComparison.Ordinal) ? refusal : refusal + ", not a regular file";

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="sizeLimit"/> bytes without following a symbolic link.
    /// Answers what was found; nothing is changed on disk.
    /// </summary>
    public static PrivateFileRead Read(string path, int sizeLimit = DefaultSizeLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(sizeLimit);
        try
        {
            using var handle = OpenForReading(path, out var refusal);
            if (handle is null)
            {
                return refusal;
            }

            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            var length = stream.Length;
            if (length > sizeLimit)
            {
                return TooLarge(length, sizeLimit);
            }

            // Read at most one byte past the limit, should the file grow while it is read.
            using var bytes = new MemoryStream((int)length);
            var chunk = new byte[Math.Min(81920, sizeLimit + 1)];
            int read;
            while (bytes.Length <= sizeLimit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, sizeLimit + 1 - bytes.Length))) > 0)
            {
                bytes.Write(chunk, 0, read);
            }

            return bytes.Length > sizeLimit
                ? TooLarge(bytes.Length, sizeLimit)
                : new PrivateFileRead(PrivateFileStatus.Read, bytes.ToArray(), string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PrivateFileRead(PrivateFileStatus.Failed, [], e.Message);
        }
    }

    /// <summary>
    /// Writes the bytes in place of the file at the path, atomically: a temporary file beside it, flushed to disk,
    /// then renamed over it. Throws <see cref="IOException"/> with the reason when something other than a regular
    /// file stands at the path (it is left alone) or the write fails (no temporary file is left behind).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (CheckTarget(path) is { } refusal)
        {
            throw new IOException($"{path} {NotRegular(refusal)}; it is left alone and nothing was written.");
        }

        Replace(WriteTemporary(path, bytes), path);
    }

    /// <summary>
    /// Writes the bytes to a new temporary file in the folder of <paramref name="target"/> (made for the owner
    /// only if missing): created exclusively under a fresh random name, so it can be neither an existing file nor
    /// a link, and flushed to disk. Answers its path; on failure nothing is left behind.
    /// </summary>
    public static string WriteTemporary(string target, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        EnsureFolder(folder);
        var random = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TemporaryTagLength / 2));
        var temporary = Path.Combine(folder, $"{Path.GetFileName(target)}.{random}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FilePermissions;
        }

        try
        {
            using var stream = new FileStream(temporary, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            Discard(temporary);
            throw;
        }

        return temporary;
    }

    /// <summary>
    /// Renames a temporary file of <see cref="WriteTemporary"/> over the target. A rename never follows a link at
    /// the target; on failure the temporary file is removed and the exception goes on.
    /// </summary>
    public static void Replace(string temporary, string target)
    {
        try
        {
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            Discard(temporary);
            throw;
        }

        NativeFiles.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(target))!);
    }

    /// <summary>Removes a temporary file if it is there; never throws.</summary>
    public static void Discard(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary file {temporary}: {e.Message}");
        }
    }

    /// <summary>
    /// Removes the temporary files that a write of <paramref name="target"/> left when the process died before its
    /// rename (regular files of the owner's named as <see cref="WriteTemporary"/> names them); never throws.
    /// </summary>
    public static void DiscardStaleTemporaries(string target)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        var name = Path.GetFileName(target);
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, name + ".*.tmp"))
            {
                var middle = Path.GetFileName(path)[(name.Length + 1)..^4];
                if (middle.Length == TemporaryTagLength && middle.All(char.IsAsciiHexDigitLower) && Inspect(path) == NativeFiles.FileKind.Regular)
                {
                    Discard(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for stale temporary files beside {target}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames a damaged file to "NAME.damaged-YYYYMMDDTHHMMSSZ" (UTC) beside it, so that it can be recovered by
    /// hand; answers the new path. A rename moves a link itself, never its target.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset utcNow)
    {
        var stamp = utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; Inspect(aside) is not null; n++)
        {
            aside = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        File.Move(path, aside, overwrite: false);
        return aside;
    }

    private static PrivateFileRead TooLarge(long length, int sizeLimit) => new(
        PrivateFileStatus.TooLarge,
        [],
        string.Create(CultureInfo.InvariantCulture, $"is {length:N0} bytes, over the limit of {sizeLimit:N0}"));

    private static SafeFileHandle? OpenForReading(string path, out PrivateFileRead refusal)
    {
        refusal = default;
        if (!NativeFiles.IsAvailable)
        {
            if (CheckTarget(path) is { } kind)
            {
                refusal = new PrivateFileRead(PrivateFileStatus.NotRegular, [], kind);
                return null;
            }

            if (!File.Exists(path))
            {
                refusal = new PrivateFileRead(PrivateFileStatus.Missing, [], string.Empty);
                return null;
            }

            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        var handle = NativeFiles.OpenNoFollow(path, directory: false, out var failure, out var reason);
        if (handle is null)
        {
            refusal = failure switch
            {
                NativeFiles.OpenFailure.Missing => new PrivateFileRead(PrivateFileStatus.Missing, [], string.Empty),
                NativeFiles.OpenFailure.SymbolicLink => new PrivateFileRead(PrivateFileStatus.NotRegular, [], "is a symbolic link"),
                _ => new PrivateFileRead(PrivateFileStatus.Failed, [], reason),
            };
            return null;
        }

        if (!NativeFiles.TryDescribe(handle, out var facts))
        {
            handle.Dispose();
            refusal = new PrivateFileRead(PrivateFileStatus.Failed, [], "its type could not be read");
            return null;
        }

        if (facts.Kind != NativeFiles.FileKind.Regular)
        {
            handle.Dispose();
            refusal = new PrivateFileRead(PrivateFileStatus.NotRegular, [], facts.Kind == NativeFiles.FileKind.Directory ? "is a folder" : "is not a regular file");
            return null;
        }

        return handle;
    }

    /// <summary>What stands at the path, without following a link; none when nothing does.</summary>
    private static NativeFiles.FileKind? Inspect(string path)
    {
        if (NativeFiles.IsAvailable)
        {
            return NativeFiles.TryDescribe(path, out var facts) ? facts.Kind : null;
        }

        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return NativeFiles.FileKind.SymbolicLink;
        }

        return Directory.Exists(path) ? NativeFiles.FileKind.Directory : info.Exists ? NativeFiles.FileKind.Regular : null;
    }

    private static void Tighten(string path, bool directory, UnixFileMode permissions)
    {
        if (!NativeFiles.IsAvailable || OperatingSystem.IsWindows())
        {
            return;
        }

        using var handle = NativeFiles.OpenNoFollow(path, directory, out _, out _);
        if (handle is null
            || !NativeFiles.TryDescribe(handle, out var facts)
            || facts.Kind != (directory ? NativeFiles.FileKind.Directory : NativeFiles.FileKind.Regular)
            || facts.Owner != NativeFiles.EffectiveUser
            || (facts.Permissions & GroupAndOthers) == 0)
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(handle, permissions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not make {path} private to its owner: {e.Message}");
        }
    }
}

/// <summary>What <see cref="PrivateFiles.Read"/> found.</summary>
public enum PrivateFileStatus
{
    /// <summary>Nothing is at the path.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>A symbolic link, a folder or another kind of file stands at the path; it was left alone.</summary>
    NotRegular,

    /// <summary>The file is over the size limit; it was not read.</summary>
    TooLarge,

    /// <summary>Reading failed (such as no permission).</summary>
    Failed,
}

/// <summary>The outcome of a read: its status, the bytes when read, and otherwise the problem in words.</summary>
public readonly record struct PrivateFileRead(PrivateFileStatus Status, byte[] Bytes, string Problem);
