using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wallmate.Engine.Storage;

/// <summary>
/// The few C library calls .NET does not offer for the program's own files: an open that never follows a
/// symbolic link nor waits on a pipe, and the file's type and owner (statx, whose layout is the same on every
/// architecture). Linux only; elsewhere <see cref="Available"/> is false and callers use managed checks.
/// </summary>
internal static partial class UnixFileCalls
{
    public const uint TypeMask = 0xF000;
    public const uint RegularType = 0x8000;
    public const uint DirectoryType = 0x4000;
    public const uint LinkType = 0xA000;
    public const uint PipeType = 0x1000;
    public const uint SocketType = 0xC000;
    public const uint CharacterDeviceType = 0x2000;
    public const uint BlockDeviceType = 0x6000;

    private const int ReadOnly = 0;
    private const int WriteOnly = 1;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int Append = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int CurrentFolder = -100;
    private const int NoFollowAt = 0x100;
    private const int EmptyPathAt = 0x1000;

    // STATX_TYPE | STATX_MODE | STATX_UID | STATX_GID | STATX_INO | STATX_SIZE
    private const uint WantedFields = 0x1 | 0x2 | 0x8 | 0x10 | 0x100 | 0x200;

    private const int NoSuchEntry = 2;

    // ENOTDIR: a file where a folder of the path should be, so nothing can be at the path.
    private const int NotAFolderOnTheWay = 20;
    private const int TooManyLinks = 40;

    private static bool? available;

    /// <summary>Whether the calls exist here (Linux with a C library that has statx).</summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available
    {
        get
        {
            if (available is { } known)
            {
                return known;
            }

            bool works = false;
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    works = Inspect("/", follow: false) is { Exists: true };
                }
                catch (EntryPointNotFoundException)
                {
                }
                catch (DllNotFoundException)
                {
                }
            }

            available = works;
            return works;
        }
    }

    // O_NOFOLLOW is one of the few open flags whose value differs between architectures.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>What is at <paramref name="path"/> (the link itself unless <paramref name="follow"/>); Exists false when nothing is.</summary>
    public static FileFacts Inspect(string path, bool follow)
    {
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(CurrentFolder, path, follow ? 0 : NoFollowAt, WantedFields, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotAFolderOnTheWay)
            {
                return default;
            }

            throw new IOException($"cannot look at {path}: {Marshal.GetPInvokeErrorMessage(error)}");
        }

        return Facts(buffer);
    }

    /// <summary>What the open <paramref name="handle"/> is.</summary>
    public static FileFacts Inspect(SafeFileHandle handle)
    {
        Span<byte> buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), string.Empty, EmptyPathAt, WantedFields, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                throw new IOException("cannot look at an open file: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }

        return Facts(buffer);
    }

    /// <summary>
    /// Opens for reading without following a final symbolic link and without waiting for a pipe's writer. Null
    /// when nothing is there; <paramref name="isLink"/> when a link is.
    /// </summary>
    public static SafeFileHandle? OpenForReading(string path, out bool isLink) =>
        Open(path, ReadOnly | NoFollow | NonBlocking | CloseOnExec, 0, out isLink);

    /// <summary>
    /// Opens for appending, creating the file with <paramref name="mode"/> when missing, never through a final
    /// symbolic link (<paramref name="isLink"/> then) and never waiting on a pipe.
    /// </summary>
    public static SafeFileHandle? OpenForAppending(string path, UnixFileMode mode, out bool isLink) =>
        Open(path, WriteOnly | Create | Append | NoFollow | NonBlocking | CloseOnExec, (int)mode, out isLink);

    /// <summary>Creates a new file with <paramref name="mode"/>; fails when anything (a link included) is there.</summary>
    public static SafeFileHandle CreateNew(string path, UnixFileMode mode) =>
        Open(path, WriteOnly | Create | Exclusive | NoFollow | CloseOnExec, (int)mode, out _)
        ?? throw new IOException($"cannot create {path}: a folder on its way is missing");

    public static uint EffectiveUserId() => GetEffectiveUserId();

    public static uint EffectiveGroupId() => GetEffectiveGroupId();

    /// <summary>Renames whatever is at <paramref name="from"/> (a link itself, not what it points at).</summary>
    public static void Rename(string from, string to)
    {
        if (RenameEntry(from, to) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error is 13 or 1
                ? new UnauthorizedAccessException($"Access to the path '{from}' is denied.")
                : new IOException($"cannot move {from} to {to}: {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    private static SafeFileHandle? Open(string path, int flags, int mode, out bool isLink)
    {
        isLink = false;
        int fd = OpenFile(path, flags, mode);
        if (fd >= 0)
        {
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        int error = Marshal.GetLastPInvokeError();
        switch (error)
        {
            case NoSuchEntry or NotAFolderOnTheWay:
                return null;
            case TooManyLinks:
                isLink = true;
                return null;
            case 13 or 1:
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            case 17:
                throw new IOException($"cannot create {path}: something is already there");
            default:
                throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    private static FileFacts Facts(ReadOnlySpan<byte> statx) => new(
        Exists: true,
        Type: BitConverter.ToUInt16(statx[28..]) & TypeMask,
        Permissions: (UnixFileMode)(BitConverter.ToUInt16(statx[28..]) & 0xFFF),
        Owner: BitConverter.ToUInt32(statx[20..]),
        Group: BitConverter.ToUInt32(statx[24..]),
        Inode: BitConverter.ToUInt64(statx[32..]),
        Size: (long)BitConverter.ToUInt64(statx[40..]));

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFile(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RenameEntry(string from, string to);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "getegid")]
    private static partial uint GetEffectiveGroupId();
}

/// <summary>A file's type (the S_IFMT bits), permissions, owner, group, inode and size.</summary>
internal readonly record struct FileFacts(bool Exists, uint Type, UnixFileMode Permissions, uint Owner, uint Group, ulong Inode, long Size)
{
    public bool IsRegular => Type == UnixFileCalls.RegularType;

    public bool IsDirectory => Type == UnixFileCalls.DirectoryType;

    /// <summary>What stands there in words, for a line that says why it is refused.</summary>
    public string Kind => Type switch
    {
        UnixFileCalls.RegularType => "a file",
        UnixFileCalls.DirectoryType => "a folder",
        UnixFileCalls.LinkType => "a symbolic link",
        UnixFileCalls.PipeType => "a named pipe",
        UnixFileCalls.SocketType => "a socket",
        UnixFileCalls.CharacterDeviceType or UnixFileCalls.BlockDeviceType => "a device",
        _ => "something that is not a file",
    };
}
