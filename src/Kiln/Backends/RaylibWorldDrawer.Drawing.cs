/*
 * Draws one sub-mesh at a time with raw GL calls between rlgl's own batches. Draw calls belong
 * between BeginMeshes and EndMeshes, which switch GL to the mesh conventions and back. Draw takes
 * buffers from MeshFor and a program from VariantFor, uploads matrices, lights and material
 * values, applies the render state and issues the indexed draw. The bound fields remember what the
 * last draw left in GL so repeated work is skipped. They hold only while nothing else changes that
 * state, so both ends of the bracket clear them.
 */
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Kiln;

/// <summary>Drawing one mesh: the GL state it needs, its lights and its material's uniforms.</summary>
internal sealed partial class RaylibWorldDrawer
{
    private void BeginMeshes()
    {
        // Flushes what rlgl has queued, so earlier batched shapes are drawn under their own state
        // and before the meshes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.LEqual);
        // Front faces are clockwise on screen in the engine's left-handed space.
        Gl.FrontFace(Gl.Cw);
        // Other drawing may have changed the program and state since the last bracket, so nothing
        // remembered can be relied on.
        boundVariant = null;
        boundMaterial = null;
        boundState = RenderState.Unknown;
    }

    private void EndMeshes()
    {
        // Unbinds the last mesh's vertex array, so a later element buffer binding is not recorded
        // into it.
        Rlgl.DisableVertexArray();
        RestoreRlglState();
    }

    /// <summary>Puts back what rlgl's own drawing assumes (it tracks some of this state itself and would not reset it).</summary>
    private void RestoreRlglState()
    {
        Gl.FrontFace(Gl.Ccw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Enable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.DepthFunc(Gl.LEqual);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        // The program was just unbound; a remembered variant would make the next Draw skip
        // EnableShader and set uniforms with no program in use.
        boundVariant = null;
        boundMaterial = null;
        boundState = RenderState.Unknown;
    }

    /// <summary>
    /// Needs BeginMeshes first. The layer and worldBounds feed only the choice of lights; nothing
    /// is culled by them here.
    /// </summary>
    private unsafe void Draw(Mesh mesh, int subMesh, Material material, in Matrix4x4 viewProjection, in Matrix4x4 model, int layer = 0, in Bounds worldBounds = default)
    {
        var gm = MeshFor(mesh);
        // The unsigned comparison rejects negative indices too: -1 becomes 4294967295, which is
        // beyond any array length. Returning here leaves GL and the remembered state untouched.
        if (gm is null || (uint)subMesh >= (uint)gm.subCount.Length || gm.subCount[subMesh] == 0) return;
        var v = VariantFor(material);
        if (!ReferenceEquals(v, boundVariant))
        {
            Rlgl.EnableShader(v.shader.Id);
            boundVariant = v;
            // Uniform values belong to a GL program, so a material already uploaded to the
            // previous program must be uploaded again to this one.
            boundMaterial = null;
        }

        // The model matrix stands on the right, so vertices go to world space first and then to
        // clip space.
        var mvp = viewProjection * model;
        SetMatrix(v.locMvp, mvp);
        SetMatrix(v.locModel, model);
        if (v.locLightAmbient >= 0 || v.locLightDirectional >= 0 || v.locLightPosition >= 0) SetLights(v, layer, worldBounds);
        // The version catches a material edited between two draws, which a reference comparison
        // alone would miss.
        if (!ReferenceEquals(boundMaterial, material) || boundMaterialVersion != material.version)
        {
            SetMaterialUniforms(v, material);
            boundMaterial = material;
            boundMaterialVersion = material.version;
        }

        ApplyState(StateFor(v, material));
        Rlgl.EnableVertexArray(gm.vao);
        // The start is counted in indices but GL wants a byte offset, at 4 bytes per index: a
        // sub-mesh starting at index 6 begins at byte 24.
        Gl.DrawElements(Gl.Triangles, gm.subCount[subMesh], Gl.UnsignedInt, gm.subStart[subMesh] * 4);
    }

    // Lights are chosen per draw (the nearest ones differ from object to object), into fixed storage.
    private unsafe void SetLights(Variant v, int layer, in Bounds worldBounds)
    {
        // Select refreshes the shared lightSelection for this object, so its values must be
        // uploaded before the next draw selects again.
        lightSelection.Select(layer, worldBounds);
        var s = lightSelection;
        // Room for two vec4 values. The ambient colour uses the first four floats, which are
        // overwritten once it has been uploaded.
        var f = stackalloc float[8];
        f[0] = s.ambient.r; f[1] = s.ambient.g; f[2] = s.ambient.b; f[3] = 1f;
        if (v.locLightAmbient >= 0) Rlgl.SetUniform(v.locLightAmbient, f, (int)ShaderUniformDataType.Vec4, 1);
        f[0] = s.directionalColor.r; f[1] = s.directionalColor.g; f[2] = s.directionalColor.b; f[3] = 1f;
        f[4] = s.towardDirectional.x; f[5] = s.towardDirectional.y; f[6] = s.towardDirectional.z; f[7] = 0f;
        // A count of 2 fills a two-element vec4 array: the colour first, then the direction
        // towards the light.
        if (v.locLightDirectional >= 0) Rlgl.SetUniform(v.locLightDirectional, f, (int)ShaderUniformDataType.Vec4, 2);
        SetVectors(v.locLightPosition, s.positions);
        SetVectors(v.locLightColor, s.colors);
        SetVectors(v.locLightSpot, s.spots);
    }

    /// <summary>
    /// The array's full length is the uniform count, so the shader's array is expected to match it.
    /// A negative location means the program does not use the uniform.
    /// </summary>
    private static unsafe void SetVectors(int loc, Vector4[] values)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>
    /// Uploads the matrix column by column as four vec4 values, so the shader must declare a vec4
    /// array, not a mat4. A translation of (5, 0, 0) sits in m03, m13 and m23 and lands in f[12] to
    /// f[14] as 5, 0, 0.
    /// </summary>
    private static unsafe void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        var f = stackalloc float[16];
        f[0] = m.m00; f[1] = m.m10; f[2] = m.m20; f[3] = m.m30;
        f[4] = m.m01; f[5] = m.m11; f[6] = m.m21; f[7] = m.m31;
        f[8] = m.m02; f[9] = m.m12; f[10] = m.m22; f[11] = m.m32;
        f[12] = m.m03; f[13] = m.m13; f[14] = m.m23; f[15] = m.m33;
        Rlgl.SetUniform(loc, f, (int)ShaderUniformDataType.Vec4, 4);
    }

    /// <summary>
    /// Walks the uniform list that Compile built and reads each value from the material by property
    /// id. The variant's program must already be enabled, since the values go to the program in
    /// use.
    /// </summary>
    private unsafe void SetMaterialUniforms(Variant v, Material material)
    {
        foreach (ref readonly var u in v.uniforms.AsSpan())
        {
            switch (u.kind)
            {
                case UniformKind.Float:
                {
                    var f = material.GetFloat(u.propertyId);
                    Rlgl.SetUniform(u.location, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                }

                case UniformKind.Vector:
                {
                    var vec = material.GetVector(u.propertyId);
                    Rlgl.SetUniform(u.location, &vec, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }

                case UniformKind.TextureST:
                {
                    // Scale goes in xy and offset in zw. The property id is that of the texture
                    // itself, without the _ST suffix.
                    var sc = material.GetTextureScale(u.propertyId);
                    var of = material.GetTextureOffset(u.propertyId);
                    var st = stackalloc float[4] { sc.x, sc.y, of.x, of.y };
                    Rlgl.SetUniform(u.location, st, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }

                case UniformKind.Texture:
                {
                    // An unset texture samples as white, so a shader that multiplies by it keeps
                    // its other colours.
                    var tex = material.GetTexture(u.propertyId) ?? Texture2D.whiteTexture;
                    var id = TextureId(tex);
                    Rlgl.ActiveTextureSlot(u.slot);
                    Rlgl.EnableTexture(id);
                    var slot = u.slot;
                    // A sampler uniform takes the texture slot number, not the GL texture id.
                    Rlgl.SetUniform(u.location, &slot, (int)ShaderUniformDataType.Int, 1);
                    break;
                }
            }
        }

        // Later code that binds a texture without choosing a slot must reach slot 0, not the last
        // one used here.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// A render texture resolves to its colour attachment, and TargetFor creates or resizes that
    /// target if needed. Other textures go through uploadTexture.
    /// </summary>
    private uint TextureId(Texture tex)
    {
        if (tex is RenderTexture rt) return TargetFor(rt).rt.Texture.Id;
        return uploadTexture(tex).Id;
    }

    /// <summary>The GPU texture a render target's cameras draw into, for drawing paths outside the world (the UI overlay).</summary>
    internal RTexture TargetTexture(RenderTexture rt) => TargetFor(rt).rt.Texture;

    /// <summary>
    /// Sets blending, depth and culling together, or nothing when the state equals the one last
    /// applied.
    /// </summary>
    private void ApplyState(RenderState s)
    {
        if (s == boundState) return;
        switch (s.blend)
        {
            case BlendKind.Off: Gl.Disable(Gl.Blend); break;
            case BlendKind.Alpha: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha); break;
            case BlendKind.Additive: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.SrcAlpha, Gl.One); break;
            // The result is source times destination: 0.5 drawn over 0.8 leaves 0.4.
            case BlendKind.Multiply: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.DstColor, Gl.Zero); break;
        }

        if (s.zwrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        // The depth test stays enabled even for Always, because GL writes no depth while the test
        // is disabled.
        Gl.DepthFunc(s.ztestAlways ? Gl.Always : Gl.LEqual);
        switch (s.cull)
        {
            case CullKind.Off: Gl.Disable(Gl.CullFace); break;
            case CullKind.Back: Gl.Enable(Gl.CullFace); Gl.CullFaceMode(Gl.Back); break;
            case CullKind.Front: Gl.Enable(Gl.CullFace); Gl.CullFaceMode(Gl.Front); break;
        }

        boundState = s;
    }

    private static RenderState StateFor(Variant v, Material m)
    {
        // The tags are read once per change of the shader, keywords or tags; the answer is kept packed beside its variant.
        if (m.gpuStateVersion == m.layoutVersion) return Unpack(m.gpuState);
        // A missing or unrecognised tag value counts as opaque.
        var blend = m.GetTag("Blend", false, "Off") switch
        {
            "Alpha" => BlendKind.Alpha,
            "Additive" => BlendKind.Additive,
            "Multiply" => BlendKind.Multiply,
            _ => BlendKind.Off,
        };
        // Without a tag, opaque materials write depth and blended ones do not. A tag with any
        // value but "Off" turns writing on.
        var zwrite = m.GetTag("ZWrite", false, blend == BlendKind.Off ? "On" : "Off") != "Off";
        var always = m.GetTag("ZTest", false, "LEqual") == "Always";
        var cull = m.GetTag("Cull", false, "Back") switch
        {
            "Off" => CullKind.Off,
            "Front" => CullKind.Front,
            _ => CullKind.Back,
        };
        var state = new RenderState(blend, zwrite, always, cull);
        // Blend takes bits 0 to 7, depth write bit 8, always-pass bit 9, and cull starts at bit
        // 10. Depth write alone adds 256, always-pass alone 512. Unpack must mirror this layout.
        m.gpuState = (int)blend | (zwrite ? 1 << 8 : 0) | (always ? 1 << 9 : 0) | ((int)cull << 10);
        m.gpuStateVersion = m.layoutVersion;
        return state;
    }

    /// <summary>
    /// Inverse of the packing in StateFor; a change to either bit layout must be made in both.
    /// </summary>
    private static RenderState Unpack(int p) =>
        new((BlendKind)(p & 0xFF), (p & (1 << 8)) != 0, (p & (1 << 9)) != 0, (CullKind)((p >> 10) & 0xFF));
}
