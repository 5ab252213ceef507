namespace WrapGen;

public static class CsNames
{
    /// <summary>The fully qualified C# spelling of a type (nested types with '.', generics with their arguments).</summary>
    public static string Of(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(void)) return "void";
        if (t.IsArray) return Of(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        var args = t.IsGenericType ? t.GetGenericArguments() : [];
        var chain = new List<Type>();
        for (var c = t.IsGenericType ? t.GetGenericTypeDefinition() : t; c is not null; c = c.DeclaringType) chain.Insert(0, c);
        var used = 0;
        var parts = new List<string>();
        foreach (var c in chain)
        {
            var name = c.Name;
            var tick = name.IndexOf('`');
            if (tick >= 0)
            {
                var n = int.Parse(name[(tick + 1)..]);
                name = name[..tick] + "<" + string.Join(", ", args.Skip(used).Take(n).Select(Of)) + ">";
                used += n;
            }
            parts.Add(name);
        }
        var ns = chain[0].Namespace;
        return "global::" + (string.IsNullOrEmpty(ns) ? "" : ns + ".") + string.Join(".", parts);
    }
}
