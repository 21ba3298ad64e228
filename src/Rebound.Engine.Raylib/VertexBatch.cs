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
    /// <summary>Vertices per upload (whole triangles).</summary>
    public const int Capacity = 3 * 16384;
    const int Stride = 20;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    readonly BatchVertex* verts;
    int count;
    readonly List<(uint tex, int start)> runs = new();
    uint currentTex;
    uint vao, vbo;
    bool loaded, disposed;

    public VertexBatch()
    {
        verts = (BatchVertex*)NativeMemory.Alloc((nuint)(Capacity * sizeof(BatchVertex)));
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
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Room for <paramref name="n"/> more vertices (at most <see cref="Capacity"/>) drawn with texture
    /// <paramref name="tex"/>: returns where to write them.</summary>
    public BatchVertex* Reserve(int n, uint tex)
    {
        if (count + n > Capacity) Flush();
        if (runs.Count == 0 || tex != currentTex)
        {
            if (runs.Count > 0 && runs[^1].start == count) runs[^1] = (tex, count);
            else runs.Add((tex, count));
            currentTex = tex;
        }
        var p = verts + count;
        count += n;
        return p;
    }

    public void Triangle(uint tex, in BatchVertex a, in BatchVertex b, in BatchVertex c)
    {
        var p = Reserve(3, tex);
        p[0] = a; p[1] = b; p[2] = c;
    }

    /// <summary>Two triangles a b c, a c d.</summary>
    public void Quad(uint tex, in BatchVertex a, in BatchVertex b, in BatchVertex c, in BatchVertex d)
    {
        var p = Reserve(6, tex);
        p[0] = a; p[1] = b; p[2] = c;
        p[3] = a; p[4] = c; p[5] = d;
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
        if (count == 0) { runs.Clear(); return; }
        if (!loaded) Load();
        Rlgl.UpdateVertexBuffer(vbo, verts, count * Stride, 0);
        // the modelview (identity but for a high-DPI scale), then the projection, as raylib's own batch draws:
        // raylib's rlMatrixMultiply(a, b) is Matrix4x4.Multiply(b, a) over the same memory
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        uint textured = Rlgl.GetShaderIdDefault(), flat = FlatShader();
        uint current = uint.MaxValue;
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < runs.Count; i++)
        {
            int start = runs[i].start, end = i + 1 < runs.Count ? runs[i + 1].start : count;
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
            Rlgl.DrawVertexArray(start, end - start);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        count = 0;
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
            Rlgl.UnloadVertexArray(vao);
        }
        NativeMemory.Free(verts);
    }
}
