/*
 * Packs named objects into a Kiln bundle file and reads such a file back. Pack hands each object
 * to an AssetBundleBuilder by its kind and takes the bytes once all are added; a glTF model goes
 * through AddModel, which spreads it over several objects. Read walks the binary layout itself,
 * and Describe is a short view of its result. The packing errors caught here become
 * BuildException, while a malformed bundle raises InvalidDataException, which "inspect" relies on
 * to tell a plain bundle from a wrapped one.
 */
using System.Buffers.Binary;
using System.Text;
using Kiln;

namespace ContentBuild;

/// <summary>Bundles in the engine's bundle file format, written by its <see cref="AssetBundleBuilder"/>.</summary>
public sealed class KilnBundlePacker : IBundlePacker
{
    public byte[] Pack(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<BundleObject> objects)
    {
        var builder = new AssetBundleBuilder(bundleName);
        foreach (var dependency in dependencies) builder.AddDependency(dependency);
        foreach (var o in objects)
        {
            var shortName = Path.GetFileNameWithoutExtension(o.sourcePath);
            try
            {
                switch (o.kind)
                {
                    case "texture": builder.AddImageFile(o.name, o.bytes); break;
                    case "layout": builder.AddLayout(o.name, Encoding.UTF8.GetString(o.bytes)); break;
                    case "scene": builder.AddScene(o.name, Encoding.UTF8.GetString(o.bytes)); break;
                    case "font": builder.AddFont(o.name, new Font(o.bytes, shortName)); break;
                    case "audio": builder.AddAudioClip(o.name, AudioClip.FromFile(o.bytes, shortName)); break;
                    case "model": AddModel(builder, o); break;
                    case "controller": builder.AddAnimatorController(o.name, Encoding.UTF8.GetString(o.bytes)); break;
                    // A kind without a case of its own ends up here as text, its bytes handed over
                    // undecoded, so a new kind that needs other treatment must get its own case.
                    default: builder.AddText(o.name, o.bytes); break;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidDataException)
            {
                // BuildException is not in the filter: AddModel has already put the source path in
                // its message, and catching it here would add the path twice.
                throw new BuildException($"{o.sourcePath}: {e.Message}");
            }
        }

        try
        {
            return builder.ToBytes();
        }
        catch (InvalidOperationException e)
        {
            // There is no current object outside the loop, so this message goes out without a
            // source path.
            throw new BuildException(e.Message);
        }
    }

    /// <summary>A glTF model as its images, meshes, materials and clips, then the model that refers to them by name.</summary>
    private static void AddModel(AssetBundleBuilder builder, BundleObject o)
    {
        GltfImport.Result r;
        try
        {
            r = GltfImport.Read(o.bytes, o.name);
        }
        catch (BuildException e)
        {
            // The importer is given only the object's name, so the source path is added here.
            throw new BuildException($"{o.sourcePath}: {e.Message}");
        }

        // Maps engine objects to their names in the bundle by identity, so two objects that
        // compare equal still keep separate names.
        var names = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var (name, image) in r.images) builder.AddImageFile(name, image);
        foreach (var (name, mesh) in r.meshes)
        {
            builder.AddMesh(name, mesh);
            names[mesh] = name;
        }

        foreach (var (name, material) in r.materials)
        {
            // Materials refer to placeholder textures, not to the images added above. The callback
            // turns a placeholder into its name, or null when the texture has none.
            builder.AddMaterial(name, material, t => GltfImport.placeholderNames.TryGetValue(t, out var n) ? n : null);
            names[material] = name;
        }

        foreach (var (name, clip) in r.clips)
        {
            builder.AddAnimationClip(name, clip);
            names[clip] = name;
        }

        // The model goes last, once names is filled: the indexer throws for a mesh, material or
        // clip that the loops above did not add.
        builder.AddModel(o.name, r.model, x => names[x]);
    }

    public IReadOnlyList<(string name, string kind)> Describe(byte[] bundle) => Read(bundle).objects.Select(o => (o.name, o.kind)).ToList();

    /// <summary>
    /// The table of a bundle file and each object's payload: magic "KILNBNDL", version, flags, table size,
    /// table checksum, reserved, then the table (bundle name, dependencies, objects with kind, offset, size
    /// and checksum) and the payloads. A file that does not hold together fails with the reason.
    /// </summary>
    public static (string name, bool scene, List<string> dependencies, List<BundleObject> objects) Read(byte[] bundle)
    {
        var magic = "KILNBNDL"u8;
        // The length test comes first, so the fixed-position header reads below stay inside the
        // array.
        if (bundle.Length < 24 || !bundle.AsSpan(0, 8).SequenceEqual(magic))
            throw new InvalidDataException("not a bundle: the file does not start with KILNBNDL");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(8));
        if (version != 1) throw new InvalidDataException($"bundle format version {version}, expected 1");
        // Only the lowest flag bit counts: flags of 3 mean a scene, flags of 2 do not.
        var scene = (BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(10)) & 1) != 0;
        var tableSize = BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(12));
        // Both sides widen to long, so a huge size still compares correctly, and past this check
        // the cast to int cannot overflow. A file of 100 bytes allows a table of at most 76.
        if (tableSize > bundle.Length - 24) throw new InvalidDataException($"bundle table of {tableSize} bytes runs past the end of the file");

        var pos = 24;
        var end = 24 + (int)tableSize;
        // Reads a two-byte length and that many bytes of UTF-8, moving the shared pos. Both local
        // functions keep pos at or below end, so a table read cannot stray into the payloads.
        string Str()
        {
            if (end - pos < 2) throw new InvalidDataException("bundle table cut short");
            int n = BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(pos));
            pos += 2;
            if (end - pos < n) throw new InvalidDataException("bundle table cut short");
            var s = Encoding.UTF8.GetString(bundle, pos, n);
            pos += n;
            return s;
        }

        ReadOnlySpan<byte> Fixed(int n)
        {
            if (end - pos < n) throw new InvalidDataException("bundle table cut short");
            var span = bundle.AsSpan(pos, n);
            pos += n;
            return span;
        }

        var name = Str();
        var dependencies = new List<string>();
        // The initializer reads the count once and moves pos past it before the first name is
        // read.
        for (int i = 0, d = BinaryPrimitives.ReadUInt16LittleEndian(Fixed(2)); i < d; i++) dependencies.Add(Str());
        var objects = new List<BundleObject>();
        for (uint i = 0, count = BinaryPrimitives.ReadUInt32LittleEndian(Fixed(4)); i < count; i++)
        {
            var objectName = Str();
            var kind = Fixed(1)[0];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(Fixed(8));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(Fixed(4));
            // The call is needed for its effect on pos; without it the next object's name would be
            // read four bytes early.
            Fixed(4); // checksum
            // The size is compared with what remains after the offset, and the offset is tested
            // first because the unsigned subtraction would otherwise wrap. In a file of 200 bytes,
            // offset 150 allows size 50 but not 51.
            if (offset < (ulong)end || offset > (ulong)bundle.Length || size > (ulong)bundle.Length - offset)
                throw new InvalidDataException($"object {objectName} lies outside the file");
            // An undefined number is refused, as ToString would otherwise return its digits as the
            // kind.
            var kindName = Enum.IsDefined((BundleObjectKind)kind) ? ((BundleObjectKind)kind).ToString().ToLowerInvariant() : throw new InvalidDataException($"object {objectName} has the unknown kind {kind}");
            objects.Add(new BundleObject(objectName, kindName, "", bundle.AsSpan((int)offset, (int)size).ToArray()));
        }

        // The table must be used up exactly; leftovers mean its counts and its declared size
        // disagree.
        if (pos != end) throw new InvalidDataException("bytes left over in the bundle table");
        return (name, scene, dependencies, objects);
    }
}
