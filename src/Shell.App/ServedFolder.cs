using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Shell.App;

/// <summary>
/// The files the resource server may hand out: those whose real path (every symbolic link on the way followed) lies
/// inside the served folder, with no dot-named folder or file anywhere on the requested path or the real one. Anything
/// else is "not found", never an error, so a probe learns nothing about what exists outside.
/// </summary>
/// <remarks>
/// The stock physical provider hides only a dot-named last segment and follows links wherever they point, so a tree
/// holding ".git/" or a link to a home folder would be served whole. A backslash counts as a separator here: on Linux
/// it is an ordinary character in a name, but a path that a Windows server would read as climbing up is refused on
/// every system alike.
/// </remarks>
public sealed class ServedFolder : IFileProvider
{
    // As the kernel's own resolver: a deeper chain of links is a loop or an attack, not a tree of content.
    private const int MaxLinks = 40;
    private static readonly char[] Separators = { '/', '\\' };
    private static readonly StringComparison NameComparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private readonly string realRoot;
    private readonly string prefix;

    public ServedFolder(string root)
    {
        realRoot = RealPath(Path.GetFullPath(root), mustBeFile: false) ?? throw new DirectoryNotFoundException("no folder to serve: " + root);
        prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var real = Resolve(subpath);
        return real is null ? new NotFoundFileInfo(subpath) : new PhysicalFileInfo(new FileInfo(real));
    }

    // No listings: the server serves files by name only.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file a request names, or null when it may not be served.</summary>
    public string? Resolve(string? subpath)
    {
        if (string.IsNullOrEmpty(subpath) || subpath.Contains('\0')) return null;
        var segments = subpath.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.'))) return null;
        // Windows also finds a file by its short name ("GIT~1" for ".git") and by a stream suffix (":$DATA"), both
        // spellings that the checks below would not recognise.
        if (OperatingSystem.IsWindows() && segments.Any(s => s.Contains('~') || s.Contains(':'))) return null;
        string? real;
        try
        {
            real = RealPath(Path.Join(realRoot, string.Join('/', segments)), mustBeFile: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Names too long for the file system, unreadable folders: nothing to serve.
            return null;
        }

        if (real is null || !real.StartsWith(prefix, NameComparison)) return null;
        var inside = real[prefix.Length..].Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        return inside.Any(s => s.StartsWith('.')) ? null : real;
    }

    /// <summary>
    /// The path with every symbolic link resolved, component by component, as the operating system would walk it; null
    /// when a component is missing, a folder on the way is not one, the links nest too deep, or the end is not a file
    /// (<paramref name="mustBeFile"/>) or folder.
    /// </summary>
    private static string? RealPath(string path, bool mustBeFile)
    {
        var pending = new Stack<string>();
        void Push(string p)
        {
            var parts = p.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            for (var i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        }

        var resolved = Path.GetPathRoot(path)!;
        Push(path[resolved.Length..]);
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }

            var next = Path.Join(resolved, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                if (pending.Count > 0 && !Directory.Exists(next)) return null;
                resolved = next;
                continue;
            }

            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                resolved = Path.GetPathRoot(target)!;
                target = target[resolved.Length..];
            }

            Push(target);
        }

        return (mustBeFile ? File.Exists(resolved) : Directory.Exists(resolved)) ? resolved : null;
    }
}
