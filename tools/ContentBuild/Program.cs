/*
 * Runs the content build tool from the command line and returns the process exit code. Cli.Run
 * picks a command by the first argument and hands the work to Builder, Inspector or ModelBundle;
 * ParseBuild turns the options of "build" and "scripts" into BuildOptions. Failures travel as
 * exceptions up to Run, which alone turns them into messages and codes: a UsageException means the
 * arguments were wrong, a BuildException or file error that the input was.
 */
using ContentBuild;

return Cli.Run(args, Console.Out, Console.Error);

namespace ContentBuild
{
    public static class Cli
    {
        /// <summary>
        /// Printed on stdout when asked for and on stderr after a usage error. It is plain text
        /// that nothing ties to ParseBuild, so a new option must be added in both places.
        /// </summary>
        private const string Usage = """
            usage:
              ContentBuild build <content folder> --out <folder> --version V [--streaming <folder>]
                                 [--review "1.0.0,1.0.1"] [--preset 0-9] [--jobs N] [--source-scripts]
                                 [--typings shell.d.ts] [--tsc node_modules/typescript/bin/tsc]
              ContentBuild scripts <content folder> --out <folder> [--typings shell.d.ts] [--tsc FILE]
                                 (every script as <module>.js, TypeScript compiled, with its .map: for --run-script)
              ContentBuild inspect catalogue|diff|container|buildin|bundle <file>
              ContentBuild inspect tiles <map.tiles.png | its bundle | tile-data file WIDTHxHEIGHT>   (the tile grid as text)
              ContentBuild model <model.glb|.gltf> <bundle file>   (one model as a bundle of its own)
            """;

        /// <summary>0 done, 1 bad input or damaged file (the reason on stderr), 2 wrong arguments.</summary>
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            try
            {
                if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
                {
                    stdout.WriteLine(Usage);
                    // Both cases print the same text, but a call without arguments counts as a
                    // mistake and gives 2.
                    return args.Length == 0 ? 2 : 0;
                }

                switch (args[0])
                {
                    case "build":
                        Builder.Build(ParseBuild(args[1..], stdout));
                        return 0;
                    case "scripts":
                    {
                        // ParseBuild insists on a version, which scripts do not have, so one is
                        // added to satisfy it. Of the parsed options only the two folders, typings
                        // and tsc are used here.
                        var o = ParseBuild([.. args[1..], "--version", "1"], stdout);
                        var n = Builder.WriteScripts(o.contentFolder, o.outFolder, o.typings, o.tsc);
                        stdout.WriteLine($"{n} scripts written to {o.outFolder}");
                        return 0;
                    }


                    // Tiles needs its own case ahead of the general one: it is not in
                    // Inspector.Kinds, may take a size as a fourth argument, and prints text
                    // instead of JSON.
                    case "inspect" when args.Length >= 2 && args[1] == "tiles":
                        if (args.Length is not (3 or 4)) throw new UsageException("inspect tiles takes a file and, for a tile-data record, the map's size WIDTHxHEIGHT in map pixels");
                        // The text comes back whole or not at all, so it needs no buffer like the
                        // one below.
                        stdout.Write(Inspector.Tiles(args[2], args.Length == 4 ? args[3] : null));
                        stdout.Flush();
                        return 0;
                    case "inspect":
                        if (args.Length != 3) throw new UsageException("inspect takes a kind and a file");
                        // Checked before Inspect so that a mistyped kind ends with the usage text
                        // and code 2; the same error raised inside Inspect would give code 1.
                        if (!Inspector.Kinds.Contains(args[1])) throw new UsageException($"unknown kind {args[1]}; one of {string.Join(", ", Inspector.Kinds)}");
                        // Buffered, so a file that turns out damaged halfway prints only its reason.
                        var buffer = new MemoryStream();
                        Inspector.Inspect(args[1], args[2], buffer, new KilnBundlePacker());
                        stdout.Write(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
                        stdout.Flush();
                        return 0;
                    case "model":
                    {
                        if (args.Length != 3) throw new UsageException("model takes a model file and a bundle file");
                        // The bundle is complete in memory before the target is opened, so a model
                        // that cannot be read or packed leaves an existing bundle file as it was.
                        var bundle = ModelBundle(args[1]);
                        File.WriteAllBytes(args[2], bundle);
                        stdout.WriteLine($"{args[2]}: {bundle.Length} bytes");
                        return 0;
                    }

                    default:
                        throw new UsageException($"unknown command {args[0]}");
                }
            }
            catch (UsageException e)
            {
                stderr.WriteLine("error: " + e.Message);
                stderr.WriteLine(Usage);
                return 2;
            }
            catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
        }

        /// <summary>A bundle holding one model file, its objects named as a content build names them ("assets/assetsources/" + file name).</summary>
        public static byte[] ModelBundle(string modelFile)
        {
            // Names inside the bundle are lower case, while the file is read by the path as given,
            // since case can matter on disk. "Art/Hero.GLB" becomes the object
            // "assets/assetsources/models/hero.glb" in the bundle "models/hero.ab".
            var file = Path.GetFileName(modelFile).ToLowerInvariant();
            var name = "assets/assetsources/models/" + file;
            return new KilnBundlePacker().Pack("models/" + Path.GetFileNameWithoutExtension(file) + ".ab", Array.Empty<string>(),
                new[] { new BundleObject(name, "model", file, File.ReadAllBytes(modelFile)) });
        }

        private static BuildOptions ParseBuild(string[] args, TextWriter log)
        {
            // Null means the option was not given, which the end of the method needs to tell
            // required options from those with a default. An option given twice keeps its last
            // value.
            string? content = null, outFolder = null, streaming = null, review = null, typings = null, tsc = null;
            int? version = null, preset = null, jobs = null;
            var sourceScripts = false;
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop's own step then passes it. Without a next
                // argument i stays put, and the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
                int Number(int min, int max)
                {
                    // The name must be taken before Value moves i, or the message would name the
                    // value instead of the option.
                    var name = args[i];
                    var text = Value();
                    // NumberStyles.None allows digits only, so "-1", "+5" and " 5" fail, and a
                    // number too large for an int fails the parse as well.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                        throw new UsageException($"{name} wants a whole number from {min} to {max}, not \"{text}\"");
                    return n;
                }

                switch (args[i])
                {
                    case "--out": outFolder = Value(); break;
                    case "--version": version = Number(1, int.MaxValue); break;
                    case "--streaming": streaming = Value(); break;
                    case "--review": review = Value(); break;
                    case "--preset": preset = Number(0, 9); break;
                    case "--jobs": jobs = Number(1, 1024); break;
                    case "--source-scripts": sourceScripts = true; break;
                    case "--typings": typings = Value(); break;
                    case "--tsc": tsc = Value(); break;
                    default:
                        // The first argument that is no option is the content folder. A second
                        // one, or an unknown option, is refused.
                        if (args[i].StartsWith("--") || content != null) throw new UsageException($"unexpected argument {args[i]}");
                        content = args[i];
                        break;
                }
            }

            if (content == null) throw new UsageException("build needs a content folder");
            if (outFolder == null) throw new UsageException("build needs --out");
            if (version == null) throw new UsageException("build needs --version");
            var options = new BuildOptions { contentFolder = content, outFolder = outFolder, version = version.Value, streamingFolder = streaming, log = log, typings = typings, tsc = tsc };
            // Set only when given, so that BuildOptions otherwise keeps its own defaults.
            if (review != null) options.review = review;
            if (preset != null) options.preset = preset.Value;
            if (jobs != null) options.jobs = jobs.Value;
            if (sourceScripts) options.scripts = new SourceScripts();
            return options;
        }
    }

    /// <summary>
    /// Kept apart from BuildException because Run answers it with the usage text and code 2 instead
    /// of 1.
    /// </summary>
    public sealed class UsageException(string message) : Exception(message);
}
