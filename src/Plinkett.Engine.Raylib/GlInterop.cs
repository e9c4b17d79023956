using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>The few calls the drawing needs that the wrapper does not offer: clearing depth alone, the renderer's name, a comparing depth sampler, waiting for the graphics side.</summary>
internal static class Gl
{
    const uint DepthBufferBit = 0x00000100;
    static bool _failed;

    [DllImport("GL", EntryPoint = "glClear")]
    static extern void glClear(uint mask);

    [DllImport("GL", EntryPoint = "glFinish")]
    static extern void glFinish();

    /// <summary>Waits until the graphics side has drawn everything sent so far.</summary>
    public static void Finish()
    {
        if (_failed) return;
        try
        {
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("GL", EntryPoint = "glGetString")]
    static extern IntPtr glGetString(uint name);

    /// <summary>The graphics driver's renderer name ("llvmpipe ..." for Mesa's software path); empty when unknown.</summary>
    public static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(glGetString(0x1F01)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    [DllImport("GL", EntryPoint = "glBindTexture")]
    static extern void glBindTexture(uint target, uint texture);

    [DllImport("GL", EntryPoint = "glTexParameteri")]
    static extern void glTexParameteri(uint target, uint name, int value);

    /// <summary>Lets the depth texture answer "lit or not" itself, blended over 2 x 2 texels.</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        const uint Texture2D = 0x0DE1;
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, 0x884C, 0x884E); // compare mode: compare with the reference depth
            glTexParameteri(Texture2D, 0x884D, 0x0203); // compare function: less or equal
            glTexParameteri(Texture2D, 0x2801, 0x2601); // min filter: linear
            glTexParameteri(Texture2D, 0x2800, 0x2601); // mag filter: linear
            glTexParameteri(Texture2D, 0x2802, 0x812F); // wrap s: clamp to edge
            glTexParameteri(Texture2D, 0x2803, 0x812F); // wrap t: clamp to edge
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, (name, assembly, path) =>
        {
            if (name != "GL") return IntPtr.Zero;
            foreach (var candidate in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var h)) return h;
            return IntPtr.Zero;
        });
    }

    public static void ClearDepth()
    {
        if (!_failed)
        {
            try
            {
                glClear(DepthBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _failed = true;
                Log.Warning("depth-only clear unavailable; later cameras clear colour too");
            }
        }
        Rlgl.ClearScreenBuffers();
    }
}
