using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rebound.Engine.RaylibHost;

/// <summary>One vertex as the batch hands it to GL: position in window pixels, texture coordinate, colour (RGBA8).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct BatchVertex
{
    public float x, y, u, v;
    public uint rgba;

    public BatchVertex(float x, float y, float u, float v, uint rgba) { this.x = x; this.y = y; this.u = u; this.v = v; this.rgba = rgba; }

    public static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);
}

/// <summary>
/// Our own triangle batch: the vertices of everything drawn between two flushes are written straight into one
/// native array (no call into the native side per vertex) and handed to GL in one upload, drawn with raylib's
/// default shader; a new draw call starts only where the texture changes. The owner flushes it before anything
/// raylib draws itself (a clip, a clear) and at the end of the frame.
/// </summary>
public sealed unsafe class VertexBatch : IDisposable
{
    /// <summary>Vertices per upload (indexed with 16 bits).</summary>
    public const int Capacity = 3 * 16384;
    /// <summary>Indices per upload: a quad is four vertices and six indices.</summary>
    const int IndexCapacity = Capacity * 3 / 2;
    const int Stride = 20;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly BatchVertex* verts;
    readonly ushort* indices;
    int count, icount;
    readonly List<(uint tex, int start, bool opaque)> runs = new();
    uint currentTex;
    bool currentOpaque;
    uint vao, vbo, ebo;
    bool loaded, disposed;

    public VertexBatch()
    {
        verts = (BatchVertex*)NativeMemory.Alloc((nuint)(Capacity * sizeof(BatchVertex)));
        indices = (ushort*)NativeMemory.Alloc((nuint)(IndexCapacity * sizeof(ushort)));
    }

    /// <summary>Vertices waiting for the next flush.</summary>
    public int Pending => count;
    /// <summary>Draw calls issued since the counter was last reset (for the benchmarks).</summary>
    public int DrawCalls { get; set; }

    void Load()
    {
        loaded = true;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * Stride, true);
        var locs = Rlgl.GetShaderLocsDefault();
        uint pos = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint uv = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint col = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(pos, 2, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(pos);
        Rlgl.SetVertexAttribute(uv, 2, GlFloat, false, Stride, 8);
        Rlgl.EnableVertexAttribute(uv);
        Rlgl.SetVertexAttribute(col, 4, GlUnsignedByte, true, Stride, 16);
        Rlgl.EnableVertexAttribute(col);
        ebo = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Room for <paramref name="n"/> more vertices (at most <see cref="Capacity"/>) drawn with texture
    /// <paramref name="tex"/>: returns where to write them. <paramref name="opaque"/>: every pixel they cover is
    /// written fully opaque, so they are drawn without blending (the same pixels; a software renderer fills them
    /// faster and drops what lay under them in the tiles they cover whole).</summary>
    BatchVertex* Reserve(int n, int ni, uint tex, bool opaque, out ushort* idx, out int first)
    {
        if (count + n > Capacity || icount + ni > IndexCapacity) Flush();
        if (runs.Count == 0 || tex != currentTex || opaque != currentOpaque)
        {
            if (runs.Count > 0 && runs[^1].start == icount) runs[^1] = (tex, icount, opaque);
            else runs.Add((tex, icount, opaque));
            currentTex = tex;
            currentOpaque = opaque;
        }
        var p = verts + count;
        idx = indices + icount;
        first = count;
        count += n;
        icount += ni;
        return p;
    }

    public void Triangle(uint tex, in BatchVertex a, in BatchVertex b, in BatchVertex c, bool opaque = false)
    {
        var p = Reserve(3, 3, tex, opaque, out var idx, out int f);
        p[0] = a; p[1] = b; p[2] = c;
        idx[0] = (ushort)f; idx[1] = (ushort)(f + 1); idx[2] = (ushort)(f + 2);
    }

    /// <summary>Two triangles a b c, a c d, sharing their two common corners (four vertices).</summary>
    public void Quad(uint tex, in BatchVertex a, in BatchVertex b, in BatchVertex c, in BatchVertex d, bool opaque = false)
    {
        var p = Reserve(4, 6, tex, opaque, out var idx, out int f);
        p[0] = a; p[1] = b; p[2] = c; p[3] = d;
        idx[0] = (ushort)f; idx[1] = (ushort)(f + 1); idx[2] = (ushort)(f + 2);
        idx[3] = (ushort)f; idx[4] = (ushort)(f + 2); idx[5] = (ushort)(f + 3);
    }

    /// <summary>The texture id of a run filled by its vertex colours alone, with a shader that samples nothing.</summary>
    public const uint Flat = 0;

    const string FlatVertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }";
    const string FlatFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }";

    uint flatShader;
    int flatMvp = -1;
    bool flatTried;

    /// <summary>The flat shader, made on first use; 0 where it cannot be built (flat runs then sample raylib's white
    /// texture with the default shader).</summary>
    uint FlatShader()
    {
        if (flatTried) return flatShader;
        flatTried = true;
        var sh = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        if (sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault())
        {
            flatShader = sh.Id;
            flatMvp = Raylib.GetShaderLocation(sh, "mvp");
        }
        return flatShader;
    }

    /// <summary>Draws what is waiting, in order, and empties the batch.</summary>
    public void Flush()
    {
        if (count == 0) { icount = 0; runs.Clear(); return; }
        if (!loaded) Load();
        Rlgl.UpdateVertexBuffer(vbo, verts, count * Stride, 0);
        // the modelview (identity but for a high-DPI scale), then the projection, as raylib's own batch draws:
        // raylib's rlMatrixMultiply(a, b) is Matrix4x4.Multiply(b, a) over the same memory
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        uint textured = Rlgl.GetShaderIdDefault(), flat = FlatShader();
        uint current = uint.MaxValue;
        bool blendOff = false;
        Rlgl.EnableVertexArray(vao);
        // the element buffer is part of the vertex array's state: bound with it before the upload
        Rlgl.UpdateVertexBufferElements(ebo, indices, icount * sizeof(ushort), 0);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < runs.Count; i++)
        {
            int start = runs[i].start, end = i + 1 < runs.Count ? runs[i + 1].start : icount;
            if (end <= start) continue;
            uint tex = runs[i].tex;
            uint want = tex == Flat && flat != 0 ? flat : textured;
            if (want != current)
            {
                current = want;
                Rlgl.EnableShader(want);
                if (want == flat) Rlgl.SetUniformMatrix(flatMvp, mvp);
                else SetDefaultUniforms(mvp);
            }
            if (want == textured) Rlgl.EnableTexture(tex == Flat ? Rlgl.GetTextureIdDefault() : tex);
            if (runs[i].opaque != blendOff)
            {
                blendOff = runs[i].opaque;
                if (blendOff) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
            }
            // the element buffer is bound with the vertex array: the pointer is an offset into it
            Rlgl.DrawVertexArrayElements(start, end - start, null);
            DrawCalls++;
        }
        if (blendOff) Rlgl.EnableColorBlend();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        count = 0;
        icount = 0;
        runs.Clear();
    }

    static void SetDefaultUniforms(Matrix4x4 mvp)
    {
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1, 1, 1, 1);
        int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0) Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        int sampler = locs[(int)ShaderLocationIndex.MapAlbedo];
        int unit = 0;
        if (sampler >= 0) Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (flatShader != 0) Rlgl.UnloadShaderProgram(flatShader);
        if (loaded)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
            Rlgl.UnloadVertexArray(vao);
        }
        NativeMemory.Free(verts);
        NativeMemory.Free(indices);
    }
}
