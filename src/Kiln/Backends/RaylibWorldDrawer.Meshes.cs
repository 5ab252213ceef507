/*
 * Keeps one vertex array, one interleaved vertex buffer and one index buffer per mesh. MeshFor
 * returns the existing record while its version matches the mesh; otherwise it gathers the data in
 * staging arrays shared by all meshes and uploads it. Buffers of unchanged size are overwritten in
 * place, others are freed and created again. The byte layout written by FillVertices and the
 * attribute offsets set in MeshFor describe the same vertex and must change together.
 */
using Raylib_cs;

namespace Kiln;

/// <summary>The GPU copies of meshes: uploaded on first draw, refreshed when the mesh changes.</summary>
internal sealed partial class RaylibWorldDrawer
{
    /// <summary>
    /// Returns null for a mesh without vertices, which makes Draw skip it. Needs the GL context,
    /// since it may create or update buffers.
    /// </summary>
    private unsafe GpuMesh? MeshFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.version == mesh.version && gm.vao != 0) return gm;
        var n = mesh.vertexCount;
        if (n == 0) return null;
        if (gm is null)
        {
            // The record refers to its mesh weakly, so holding it in meshList does not by itself
            // keep the mesh alive.
            gm = new GpuMesh { owner = new WeakReference<Mesh>(mesh) };
            meshes.Add(mesh, gm);
            meshList.Add(gm);
        }

        // Growth at least doubles the array, so slowly growing meshes do not reallocate each time:
        // 1000 bytes asked to hold 1100 become 2000. The array can therefore be longer than the
        // data, and uploads must pass n * Stride.
        if (staging.Length < n * Stride) staging = new byte[Math.Max(n * Stride, staging.Length * 2)];
        FillVertices(mesh, staging);
        var totalIndices = 0;
        for (var s = 0; s < mesh.subMeshCount; s++) totalIndices += mesh.RawTriangles(s).Length;
        if (indexStaging.Length < totalIndices) indexStaging = new int[Math.Max(totalIndices, indexStaging.Length * 2)];
        if (gm.subStart.Length != mesh.subMeshCount)
        {
            gm.subStart = new int[mesh.subMeshCount];
            gm.subCount = new int[mesh.subMeshCount];
        }

        // Sub-meshes are packed one after another in a single index buffer. With 6 and 12 indices
        // the starts are 0 and 6, and at ends at 18.
        var at = 0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            gm.subStart[s] = at;
            gm.subCount[s] = tris.Length;
            tris.CopyTo(indexStaging, at);
            at += tris.Length;
        }

        // The existing buffers were allocated for exactly these counts, so only an exact match may
        // be overwritten in place.
        var sameSize = gm.vao != 0 && gm.vertexCount == n && gm.indexCapacity == totalIndices;
        fixed (byte* vp = staging)
        fixed (int* ip = indexStaging)
        {
            if (sameSize)
            {
                Rlgl.UpdateVertexBuffer(gm.vbo, vp, n * Stride, 0);
                // A dynamic mesh whose indices have not changed uploads its vertices only; a
                // static one uploads both.
                if (!mesh.isDynamic || gm.indexVersion != mesh.indexVersion)
                {
                    // The element buffer binding belongs to the bound vertex array: bind this mesh's own first, so
                    // another mesh's array is not pointed at these indices.
                    Rlgl.EnableVertexArray(gm.vao);
                    Rlgl.UpdateVertexBufferElements(gm.ebo, ip, totalIndices * 4, 0);
                    Rlgl.DisableVertexArray();
                }
            }
            else
            {
                // Does nothing for a new record, whose vao is still zero.
                FreeMesh(gm);
                gm.vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gm.vao);
                gm.vbo = Rlgl.LoadVertexBuffer(vp, n * Stride, mesh.isDynamic);
                // Offsets 0, 12, 20, 32 and 36 are position, uv, normal, colour and second uv as
                // FillVertices writes them. Location 4 is left unused.
                Rlgl.SetVertexAttribute(0, 3, 0x1406, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, 0x1406, false, Stride, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(2, 3, 0x1406, false, Stride, 20);
                Rlgl.EnableVertexAttribute(2);
                // The true flag normalises the four colour bytes, so 255 reaches the shader as
                // 1.0.
                Rlgl.SetVertexAttribute(3, 4, 0x1401, true, Stride, 32);
                Rlgl.EnableVertexAttribute(3);
                Rlgl.SetVertexAttribute(5, 2, 0x1406, false, Stride, 36);
                Rlgl.EnableVertexAttribute(5);
                // Loaded while the vertex array is bound, which records the index buffer in it.
                // The minimum of 4 bytes avoids a zero-sized buffer when there are no indices.
                gm.ebo = Rlgl.LoadVertexBufferElement(ip, Math.Max(4, totalIndices * 4), false);
                Rlgl.DisableVertexArray();
                gm.vertexCount = n;
                gm.indexCapacity = totalIndices;
            }
        }

        // Recorded only after the upload, so the next call returns early until the mesh's version
        // moves again.
        gm.version = mesh.version;
        gm.indexVersion = mesh.indexVersion;
        mesh.gpuHandle = gm;
        return gm;
    }

    /// <summary>
    /// Writes each vertex into its own Stride-sized slice; the target must hold at least vertex
    /// count times Stride bytes.
    /// </summary>
    private static void FillVertices(Mesh mesh, byte[] into)
    {
        var pos = mesh.rawVertices;
        var nrm = mesh.rawNormals;
        var uv = mesh.rawUv;
        var uv2 = mesh.rawUv2;
        var col = mesh.rawColors;
        var n = pos.Length;
        var span = into.AsSpan();
        for (var i = 0; i < n; i++)
        {
            var o = span.Slice(i * Stride, Stride);
            var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(o);
            var p = pos[i];
            f[0] = p.x; f[1] = p.y; f[2] = p.z;
            // An optional array is used only when it has one entry per vertex; otherwise a default
            // is written, here zero.
            if (uv.Length == n) { f[3] = uv[i].x; f[4] = uv[i].y; } else { f[3] = 0; f[4] = 0; }
            // The default normal points up, (0, 1, 0).
            if (nrm.Length == n) { f[5] = nrm[i].x; f[6] = nrm[i].y; f[7] = nrm[i].z; } else { f[5] = 0; f[6] = 1; f[7] = 0; }
            // Colour is four bytes at offset 32, the place of float 8, so the float indices jump
            // from 7 to 9. The default is opaque white.
            if (col.Length == n) { var c = col[i]; o[32] = c.r; o[33] = c.g; o[34] = c.b; o[35] = c.a; }
            else { o[32] = o[33] = o[34] = o[35] = 255; }
            if (uv2.Length == n) { f[9] = uv2[i].x; f[10] = uv2[i].y; } else { f[9] = 0; f[10] = 0; }
        }
    }

    /// <summary>
    /// A zero vao marks a record without buffers, so calling this twice is harmless.
    /// </summary>
    private static void FreeMesh(GpuMesh gm)
    {
        if (gm.vao == 0) return;
        Rlgl.UnloadVertexBuffer(gm.vbo);
        Rlgl.UnloadVertexBuffer(gm.ebo);
        Rlgl.UnloadVertexArray(gm.vao);
        gm.vao = gm.vbo = gm.ebo = 0;
    }
}
