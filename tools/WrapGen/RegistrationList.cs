using System.Reflection;

namespace WrapGen;

public sealed class GeneratorException(string message) : Exception(message);

/// <summary>One registered class or enumeration, resolved against the host assemblies.</summary>
public sealed class Entry
{
    public required string module;     // "Kiln.UI"
    public required string text;       // the line as written, for notes
    public required bool isEnum;
    public Type? type;                 // null: not in the project (yet)
    public string scriptName = "";
    public bool noCtor;
    public int line;

    /// <summary>Members that must carry [DonotWrap] in the host class ("ctor": its constructors).</summary>
    public readonly List<string> donotWrap = new();

    public string path => module + "." + scriptName;
}

/// <summary>
/// The registration list: which host types scripts see, in which module and in which order. It is data, so
/// that classes added later join by a line in their place.
/// </summary>
public static class RegistrationList
{
    public static List<Entry> Parse(string text, IReadOnlyList<Assembly> assemblies, Assembly shellAssembly)
    {
        var entries = new List<Entry>();
        string? module = null;
        var isEnum = false;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) throw new GeneratorException($"line {lineNo}: unclosed section '{line}'");
                var parts = line[1..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || parts[0] is not ("classes" or "enums"))
                    throw new GeneratorException($"line {lineNo}: a section is [classes Module] or [enums Module], not '{line}'");
                isEnum = parts[0] == "enums";
                module = parts[1];
                continue;
            }
            if (module is null) throw new GeneratorException($"line {lineNo}: '{line}' comes before any section");
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var e = new Entry { module = module, text = line, isEnum = isEnum, line = lineNo };
            string? alias = null;
            for (var i = 1; i < words.Length; i++)
            {
                if (words[i] == "noctor") e.noCtor = true;
                else if (words[i].StartsWith("donotwrap=", StringComparison.Ordinal))
                    e.donotWrap.AddRange(words[i]["donotwrap=".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries));
                else if (words[i] == "as" && i + 1 < words.Length) alias = words[++i];
                else throw new GeneratorException($"line {lineNo}: unknown word '{words[i]}'");
            }
            foreach (var name in words[0].Split('|'))
            {
                e.type = Resolve(name, assemblies, shellAssembly, lineNo);
                if (e.type is not null) break;
            }
            if (e.type is not null)
            {
                if (isEnum != e.type.IsEnum)
                    throw new GeneratorException($"line {lineNo}: {e.type.FullName} is {(e.type.IsEnum ? "an enumeration" : "not an enumeration")}, listed under [{(isEnum ? "enums" : "classes")}]");
                e.scriptName = alias ?? e.type.Name;
            }
            else e.scriptName = alias ?? words[0].Split('|')[0].Split('.', '+')[^1];
            entries.Add(e);
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (e.type is null) continue;
            if (!seen.TryAdd(e.path, e.line)) throw new GeneratorException($"line {e.line}: {e.path} is already registered on line {seen[e.path]}");
        }
        return entries;
    }

    private static Type? Resolve(string name, IReadOnlyList<Assembly> assemblies, Assembly shellAssembly, int lineNo)
    {
        var plus = name.IndexOf('+');
        var outer = plus < 0 ? name : name[..plus];
        Type? t;
        if (outer.Contains('.'))
        {
            t = null;
            foreach (var a in assemblies)
                if ((t = a.GetType(outer, false)) is not null) break;
        }
        else
        {
            // A plain name: one of the shell's own types, whatever its namespace.
            var found = shellAssembly.GetExportedTypes().Where(x => x.Name == outer && !x.IsNested).ToList();
            if (found.Count > 1)
                throw new GeneratorException($"line {lineNo}: '{outer}' names {found.Count} shell types ({string.Join(", ", found.Select(x => x.FullName))}); write the full name");
            t = found.FirstOrDefault();
        }
        if (t is null || plus < 0) return t is { IsPublic: true } or { IsNestedPublic: true } ? t : null;
        foreach (var nested in name[(plus + 1)..].Split('+'))
        {
            t = t.GetNestedType(nested, BindingFlags.Public);
            if (t is null) return null;
        }
        return t;
    }
}
