/*
 * Finds the GPU program for a material, compiling it on first use. VariantFor looks up the
 * shader's fragment source by name, turns the enabled keywords into a bit mask and keeps one
 * compiled Variant per mask. Compile adds the keyword defines, loads the program and lists the
 * uniforms that SetMaterialUniforms later fills. Preprocess strips inactive blocks so that only
 * this variant's declarations are listed. The chosen variant is also cached on the material, so
 * most of this is skipped while its layout and the global keywords stay the same.
 */
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Kiln;

/// <summary>The GLSL programs of the shaders, compiled per keyword variant.</summary>
internal sealed partial class RaylibWorldDrawer
{
    /// <summary>
    /// Always returns a variant: unknown shaders and failed compiles fall back to the Missing
    /// program.
    /// </summary>
    private Variant VariantFor(Material m)
    {
        var globals = Kiln.Shader.globalKeywordVersion;
        // Both versions must match: layoutVersion covers the material's own changes, the global
        // version covers keywords switched for all materials.
        if (m.gpuVariant is Variant cached && m.gpuVariantVersion == m.layoutVersion && m.gpuVariantGlobalKeywords == globals) return cached;
        var shaderName = m.shader.name;
        if (!programs.TryGetValue(shaderName, out var program))
        {
            var fragment = GlslPrograms.Fragment(shaderName);
            if (fragment is null)
            {
                // Add returns true only for a new name, so each unknown shader is reported once.
                if (warnedShaders.Add(shaderName)) Debug.LogWarning($"shader '{shaderName}' has no GPU program here; its materials draw magenta");
                fragment = GlslPrograms.Missing;
            }

            program = new Program { fragment = fragment };
            // A keyword's position in this array is its bit in the variant mask, so the order must
            // stay fixed once variants exist. Only keywords the source tests are kept, so others
            // cause no extra compiles.
            program.keywords = KeywordTest().Matches(fragment).Select(x => x.Groups[1].Value).Distinct().ToArray();
            programs[shaderName] = program;
        }

        var mask = Kiln.Shader.VariantMask(program.keywords, m.enabledKeywords);

        if (!program.variants.TryGetValue(mask, out var v))
        {
            v = Compile(program, mask, shaderName);
            // A failed compile is stored as well, so it is neither retried nor reported again for
            // the same mask.
            program.variants[mask] = v;
        }

        m.gpuVariant = v;
        m.gpuVariantVersion = m.layoutVersion;
        m.gpuVariantGlobalKeywords = globals;
        return v;
    }

    /// <summary>
    /// Builds the program for one mask and resolves its uniform locations once, so drawing needs no
    /// lookups by name.
    /// </summary>
    private Variant Compile(Program program, int mask, string shaderName)
    {
        var defines = new System.Text.StringBuilder();
        for (var i = 0; i < program.keywords.Length; i++)
        {
            // With keywords A and B, a mask of 2 has only bit 1 set and defines B alone.
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(program.keywords[i]).Append(" 1\n");
        }

        // Defines go after the #version line, which must stay first.
        var fs = program.fragment;
        var nl = fs.IndexOf('\n');
        var source = fs[..(nl + 1)] + defines + fs[(nl + 1)..];
        var shader = Raylib.LoadShaderFromMemory(GlslPrograms.Vertex, source);
        // raylib hands back its default shader when compilation fails, so that id counts as
        // failure along with zero.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning($"shader '{shaderName}' did not compile; its materials draw magenta");
            shader = Raylib.LoadShaderFromMemory(GlslPrograms.Vertex, GlslPrograms.Missing);
            // The uniform scan below must read the source of the program that was really loaded.
            source = GlslPrograms.Missing;
        }

        var v = new Variant { shader = shader, program = program, mask = mask };
        // A uniform the program does not use gives -1, which the drawing code checks before
        // setting these.
        v.locMvp = Raylib.GetShaderLocation(shader, "kMVP");
        v.locModel = Raylib.GetShaderLocation(shader, "kModel");
        v.locLightAmbient = Raylib.GetShaderLocation(shader, "kLightAmbient");
        v.locLightDirectional = Raylib.GetShaderLocation(shader, "kLightDirectional");
        v.locLightPosition = Raylib.GetShaderLocation(shader, "kLightPosition");
        v.locLightColor = Raylib.GetShaderLocation(shader, "kLightColor");
        v.locLightSpot = Raylib.GetShaderLocation(shader, "kLightSpot");
        var uniforms = new List<Uniform>();
        // Holds the samplers found so far, so a texture must be declared before its _ST vector to
        // be paired with it.
        var samplers = new HashSet<string>();
        var slot = 0;
        foreach (Match d in UniformDecl().Matches(Preprocess(source)))
        {
            var type = d.Groups[1].Value;
            var name = d.Groups[2].Value;
            var loc = Raylib.GetShaderLocation(shader, name);
            // Declared but unused uniforms are dropped here, before a sampler can take up a
            // texture slot.
            if (loc < 0) continue;
            if (type == "sampler2D")
            {
                samplers.Add(name);
                uniforms.Add(new Uniform { kind = UniformKind.Texture, location = loc, propertyId = Kiln.Shader.PropertyToID(name), slot = slot++ });
            }
            else if (type == "vec4" && name.EndsWith("_ST", StringComparison.Ordinal) && samplers.Contains(name[..^3]))
            {
                // Stored under the texture's own property: _MainTex_ST loses three characters and
                // becomes _MainTex, whose scale and offset are then read.
                uniforms.Add(new Uniform { kind = UniformKind.TextureST, location = loc, propertyId = Kiln.Shader.PropertyToID(name[..^3]) });
            }
            else
            {
                // Everything but a float is handled as a vec4, including an _ST vector with no
                // matching sampler before it.
                uniforms.Add(new Uniform { kind = type == "float" ? UniformKind.Float : UniformKind.Vector, location = loc, propertyId = Kiln.Shader.PropertyToID(name) });
            }
        }

        v.uniforms = uniforms.ToArray();
        return v;
    }

    /// <summary>The declarations left after the variant's #ifdef blocks (enough for the flat tests the built-in programs use).</summary>
    private static string Preprocess(string source)
    {
        var defined = new HashSet<string>();
        var output = new System.Text.StringBuilder();
        // Holds whether the code around each open #ifdef was active.
        var stack = new Stack<bool>();
        var active = true;
        // When A is not defined, the lines between #ifdef A and #else are dropped and those up to
        // #endif are kept. Directive lines themselves are not copied to the output.
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("#define ", StringComparison.Ordinal)) defined.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            else if (line.StartsWith("#ifdef ", StringComparison.Ordinal))
            {
                stack.Push(active);
                // A block nested in a skipped one stays skipped, even if its own keyword is
                // defined.
                active = active && defined.Contains(line[7..].Trim());
            }
            else if (line.StartsWith("#else", StringComparison.Ordinal)) active = stack.Peek() && !active;
            else if (line.StartsWith("#endif", StringComparison.Ordinal)) active = stack.Count > 0 ? stack.Pop() : true;
            else if (active) output.Append(line).Append('\n');
        }

        return output.ToString();
    }
}
