using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Galaksi.Engine;

public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// What a path is: a regular file, a folder, a symbolic link, or something else (a pipe, a device, a
/// socket). .NET tells files from folders and links but has no word for a pipe or a device, which look
/// like empty files to it; opening a pipe without a writer blocks, and /dev/zero never ends. On Unix the
/// answer comes from lstat/stat through the runtime's own native shim (the one System.IO itself uses);
/// where that is not there, the managed view is the best guess.
/// </summary>
public static unsafe class FileKinds
{
    /// <summary>The kind of the path itself; a link is <see cref="FileKind.Link"/>, whatever it points to.</summary>
    public static FileKind Of(string path) => Native(path, follow: false) ?? Managed(path, follow: false);

    /// <summary>The kind of what the path leads to, following links; a dangling link is <see cref="FileKind.Missing"/>.</summary>
    public static FileKind OfTarget(string path) => Native(path, follow: true) ?? Managed(path, follow: true);

    /// <summary>The kind of an open file.</summary>
    public static FileKind Of(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsWindows() && _native)
        {
            try
            {
                byte* status = stackalloc byte[StatusBytes];
                bool added = false;
                handle.DangerousAddRef(ref added);
                try
                {
                    if (FStat(handle.DangerousGetHandle(), status) == 0) return FromMode(*(int*)(status + ModeOffset));
                }
                finally
                {
                    if (added) handle.DangerousRelease();
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _native = false; }
        }
        return handle.IsInvalid ? FileKind.Missing : FileKind.Regular;
    }

    /// <summary>
    /// The path with every link in it resolved (as far as the path exists), so that two names of one folder
    /// compare equal; a loop of links is left as it stands.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        var rest = new Queue<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        for (int hops = 0; rest.Count > 0;)
        {
            string next = Path.Combine(current, rest.Dequeue());
            if (Of(next) == FileKind.Link && hops++ < 40 && new FileInfo(next).LinkTarget is { } target)
            {
                // The target may hold links of its own: its parts are walked again from its start.
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                string resolvedRoot = Path.GetPathRoot(resolved) ?? "";
                var parts = resolved[resolvedRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
                rest = new Queue<string>(parts.Concat(rest));
                current = resolvedRoot;
                continue;
            }
            current = next;
        }
        return current;
    }

    /// <summary>"a folder", "a link", "a pipe or a device": for messages that say why a path was not used.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Regular => "a file",
        FileKind.Missing => "missing",
        _ => "not a regular file (a pipe, a device or a socket)",
    };

    // The shim's FileStatus: Flags (int32), Mode (int32), Uid, Gid, Size (int64), then times and ids whose
    // number has grown between runtime versions; the buffer leaves room for that.
    const int StatusBytes = 512, ModeOffset = 4;
    const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeChar = 0x2000, TypeDir = 0x4000, TypeBlock = 0x6000,
        TypeRegular = 0x8000, TypeLink = 0xA000, TypeSocket = 0xC000;
    const int ENOENT = 2, ENOTDIR = 20, ELOOP_LINUX = 40, ELOOP_BSD = 62;

    static bool _native = !OperatingSystem.IsWindows();

    static FileKind? Native(string path, bool follow)
    {
        if (!_native) return null;
        try
        {
            byte* status = stackalloc byte[StatusBytes];
            int rc = follow ? Stat(path, status) : LStat(path, status);
            if (rc == 0) return FromMode(*(int*)(status + ModeOffset));
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            // A loop of links leads nowhere.
            if (follow && errno is ELOOP_LINUX or ELOOP_BSD) return FileKind.Missing;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _native = false;
            return null;
        }
    }

    static FileKind FromMode(int mode) => (mode & TypeMask) switch
    {
        TypeRegular => FileKind.Regular,
        TypeDir => FileKind.Directory,
        TypeLink => FileKind.Link,
        TypeFifo or TypeChar or TypeBlock or TypeSocket => FileKind.Other,
        _ => FileKind.Other,
    };

    static FileKind Managed(string path, bool follow)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                if (!follow) return FileKind.Link;
                var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
                if (target == null || !target.Exists) return Directory.Exists(target?.FullName) ? FileKind.Directory : FileKind.Missing;
                return target is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
            }
            if (Directory.Exists(path)) return FileKind.Directory;
            return info.Exists ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Other;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    static extern int FStat(IntPtr fd, byte* output);
}
