using WrapGen;

// Usage: WrapGen [repository root]. Writes the wrappers, the registration and the typings from the list.
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : Generator.FindRoot(AppContext.BaseDirectory);
try
{
    var output = Generator.Generate(root);
    var changed = output.WriteTo(root);
    foreach (var note in output.notes) Console.WriteLine("wrapgen: " + note);
    Console.WriteLine($"wrapgen: {output.classCount} classes, {output.enumCount} enumerations; {changed} files written");
    return 0;
}
catch (GeneratorException e)
{
    Console.Error.WriteLine("wrapgen: " + e.Message);
    return 1;
}
