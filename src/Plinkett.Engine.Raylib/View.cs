using System.Numerics;
using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Loading a view for drawing with depth. Matrices are built in the engine's row-vector convention
/// and handed to the graphics API transposed.
/// </summary>
internal static class View
{
    /// <summary>Loads a view and projection for drawing with depth; <see cref="End"/> puts the window's back.</summary>
    public static void Begin(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Flushes what was drawn and restores the matrices <see cref="Begin"/> replaced.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
