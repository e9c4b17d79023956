using System.Numerics;
using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// The per-object data of instanced draws: each visible item's world matrix and normal matrix, laid
/// out group by group in one vertex buffer that is sent once per pass.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>Floats per instance: the world matrix, then the normal matrix.</summary>
    const int InstanceFloats = 32;

    const int GlFloat = 0x1406;

    uint _vbo;
    int _vboBytes;
    float[] _data = new float[InstanceFloats * 256];

    public InstanceBuffer()
    {
        _vboBytes = _data.Length * sizeof(float);
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
    }

    public bool Ready => _vbo != 0;

    /// <summary>Lays the visible items out group by group, nearest first within a group, and sends them.</summary>
    public void Fill(RenderItems frame)
    {
        var items = frame.Items;
        foreach (var g in frame.Groups) g.count = g.cursor = 0;
        for (var i = 0; i < frame.Count; i++)
            if (items[i].visible) items[i].group.count++;
        var total = 0;
        foreach (var g in frame.Groups)
        {
            g.offset = total;
            total += g.count;
        }
        if (_data.Length < total * InstanceFloats) _data = new float[Math.Max(total, _data.Length / InstanceFloats * 2) * InstanceFloats];
        fixed (float* data = _data)
        {
            for (var i = 0; i < frame.Count; i++)
            {
                ref var it = ref items[frame.Order[i]];
                if (!it.visible) continue;
                var g = it.group;
                var at = data + (g.offset + g.cursor++) * InstanceFloats;
                // The engine's row-vector matrices laid out row by row are the column-vector ones
                // the shader reads column by column: no transposing needed.
                *(Matrix4x4*)at = it.model;
                *(Matrix4x4*)(at + 16) = it.normal;
            }
            var bytes = total * InstanceFloats * sizeof(float);
            if (bytes == 0) return;
            if (bytes > _vboBytes)
            {
                Rlgl.UnloadVertexBuffer(_vbo);
                _vboBytes = _data.Length * sizeof(float);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            }
            Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
        }
    }

    /// <summary>One call for a group's instances; the shader must be bound. <paramref name="normalLoc"/> below 0: no normals.</summary>
    public bool Draw(DrawGroup g, int modelLoc, int normalLoc)
    {
        if (!Rlgl.EnableVertexArray(g.rl.VaoId)) return false;
        Rlgl.EnableVertexBuffer(_vbo);
        var stride = InstanceFloats * sizeof(float);
        var offset = g.offset * stride;
        for (var k = 0; k < 4; k++) Attribute(modelLoc + k, 4, offset + k * 16);
        if (normalLoc >= 0)
            for (var k = 0; k < 3; k++) Attribute(normalLoc + k, 3, offset + 64 + k * 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, g.rl.TriangleCount * 3, null, g.count);
        // The mesh's vertex array is shared with the one-by-one path: leave it as it was.
        for (var k = 0; k < 4; k++) Reset(modelLoc + k);
        if (normalLoc >= 0)
            for (var k = 0; k < 3; k++) Reset(normalLoc + k);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        return true;

        void Attribute(int loc, int size, int at)
        {
            Rlgl.SetVertexAttribute((uint)loc, size, GlFloat, false, stride, at);
            Rlgl.EnableVertexAttribute((uint)loc);
            Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
        }

        static void Reset(int loc)
        {
            Rlgl.SetVertexAttributeDivisor((uint)loc, 0);
            Rlgl.DisableVertexAttribute((uint)loc);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }
}
