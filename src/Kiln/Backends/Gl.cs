/*
 * Binds directly to the system OpenGL library, pairing entry points with the constants they take.
 * The class keeps no state: each call acts on the context current on the calling thread, and
 * blend, culling and depth settings stay in force until changed again. Set them before
 * DrawElements or Clear, which use whatever is current.
 */
using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// The few OpenGL calls rlgl does not wrap the way mesh drawing needs (32-bit indices, depth-only clears, blend
/// factors without rlgl's batch bookkeeping, clockwise front faces). The context is Raylib's, current on the main thread.
/// </summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";

    internal const uint Triangles = 0x0004;
    internal const uint UnsignedInt = 0x1405;
    internal const uint DepthBufferBit = 0x0100;
    /// <summary>
    /// Clear masks combine with |: depth and colour together are 0x4100.
    /// </summary>
    internal const uint ColorBufferBit = 0x4000;
    internal const uint Blend = 0x0BE2;
    internal const uint CullFace = 0x0B44;
    internal const uint Cw = 0x0900;
    internal const uint Ccw = 0x0901;
    internal const uint Front = 0x0404;
    internal const uint Back = 0x0405;
    internal const uint Zero = 0;
    internal const uint One = 1;
    internal const uint SrcAlpha = 0x0302;
    internal const uint OneMinusSrcAlpha = 0x0303;
    internal const uint DstColor = 0x0306;
    internal const uint LEqual = 0x0203;
    internal const uint Always = 0x0207;
    internal const uint FuncAdd = 0x8006;

    /// <summary>
    /// With an element buffer bound, offset counts bytes, not indices: starting at 32-bit index 6
    /// means 24.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDrawElements")]
    internal static extern void DrawElements(uint mode, int count, uint type, nint offset);

    [DllImport(Lib, EntryPoint = "glClear")]
    internal static extern void Clear(uint mask);

    [DllImport(Lib, EntryPoint = "glClearColor")]
    internal static extern void ClearColor(float r, float g, float b, float a);

    [DllImport(Lib, EntryPoint = "glFrontFace")]
    internal static extern void FrontFace(uint mode);

    /// <summary>
    /// Takes Front or Back and matters only while the CullFace capability is enabled; FrontFace
    /// decides which winding counts as front.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glCullFace")]
    internal static extern void CullFaceMode(uint mode);

    [DllImport(Lib, EntryPoint = "glEnable")]
    internal static extern void Enable(uint cap);

    [DllImport(Lib, EntryPoint = "glDisable")]
    internal static extern void Disable(uint cap);

    [DllImport(Lib, EntryPoint = "glBlendFunc")]
    internal static extern void BlendFunc(uint src, uint dst);

    [DllImport(Lib, EntryPoint = "glBlendFuncSeparate")]
    internal static extern void BlendFuncSeparate(uint srcRgb, uint dstRgb, uint srcAlpha, uint dstAlpha);

    [DllImport(Lib, EntryPoint = "glDepthFunc")]
    internal static extern void DepthFunc(uint func);

    /// <summary>
    /// Zero stops depth writes, and that includes clears: Clear with DepthBufferBit changes nothing
    /// until the mask is non-zero again.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glDepthMask")]
    internal static extern void DepthMask(byte flag);
}
