// Writes the script typings that this build's wrappers define (the generator's QelTypings.Text) to
// content/typings/shell.d.ts, or to the path given. Usage: Typings [output file].
var path = args.Length > 0 ? args[0] : Path.Combine(FindRoot(AppContext.BaseDirectory), "content", "typings", "shell.d.ts");
if (File.Exists(path) && File.ReadAllText(path) == Qel.QelTypings.Text)
{
    Console.WriteLine($"typings: {path} is current");
    return 0;
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
File.WriteAllText(path, Qel.QelTypings.Text, new System.Text.UTF8Encoding(false));
Console.WriteLine($"typings: wrote {path}");
return 0;

static string FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Shell.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("no Shell.slnx above " + start);
}
