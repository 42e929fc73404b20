using System.Numerics;
using Raylib_cs;
using Tonvale.Engine;
using Tonvale.Engine.Rendering;
using EngineColor = Tonvale.Engine.Rendering.Color;
using EngineTexture = Tonvale.Engine.Rendering.Texture;
using RlColor = Raylib_cs.Color;
using Rect = Tonvale.Engine.Rendering.Rect;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Both drawing passes on raylib. 3D geometry goes through rlgl's batch in scene coordinates (the camera's
/// view matrix carries the flip to OpenGL's axes); consecutive shapes with the same texture share one draw call.
/// </summary>
public sealed class RaylibDraw : IDrawContext, IDraw3D, IDisposable
{
    // Shading of the cube's faces, so its edges read without lights: top, bottom, then the four sides.
    private static readonly float[] FaceShade = [1f, 0.45f, 0.8f, 0.8f, 0.62f, 0.62f];

    private readonly GpuTextures _textures;
    private readonly FontText _font;
    private readonly Vector3[] _corners = new Vector3[8];
    private uint _whiteTexture;
    private int _additiveDepth;
    private bool _runOpen;
    private uint _runTexture;

    public RaylibDraw(ILog log, string? fontPath = null)
    {
        _textures = new GpuTextures(log);
        _font = new FontText(log, fontPath);
    }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Host: the window's size for this frame.</summary>
    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        _whiteTexture = Rlgl.GetTextureIdDefault();
    }

    // 2D -----------------------------------------------------------------------

    public void FillRect(Rect rect, EngineColor color) => Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void FillRoundedRect(Rect rect, float roundness, EngineColor color) =>
        Raylib.DrawRectangleRounded(ToRl(rect), Math.Clamp(roundness, 0f, 1f), 10, ToRl(color));

    public void DrawRectOutline(Rect rect, float thickness, EngineColor color) =>
        Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));

    public void FillCircle(Vector2 center, float radius, EngineColor color) =>
        Raylib.DrawCircleSector(center, radius, 0, 360, Math.Clamp((int)(radius * 0.8f), 16, 96), ToRl(color));

    public void DrawTexture(EngineTexture texture, Rect destination, EngineColor tint, Rect source = default)
    {
        var gpu = _textures.Get(texture);
        if (gpu.Id == 0)
        {
            FillRect(destination, tint);
            return;
        }
        var src = source.IsEmpty ? new Rectangle(0, 0, gpu.Width, gpu.Height) : ToRl(source);
        Raylib.DrawTexturePro(gpu, src, ToRl(destination), Vector2.Zero, 0, ToRl(tint));
    }

    public void DrawText(string text, Vector2 position, float size, EngineColor color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        if (align != TextAlign.Left)
        {
            float width = _font.Measure(text, size).X;
            position.X -= align == TextAlign.Center ? width / 2 : width;
        }
        _font.Draw(text, position, size, ToRl(color));
    }

    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) || size <= 0 ? new Vector2(0, Math.Max(0, size)) : _font.Measure(text, size);

    // 3D -----------------------------------------------------------------------

    public void DrawQuad(in Matrix4x4 world, EngineTexture? texture, EngineColor tint, Vector2 uvOffset, Vector2 uvScale)
    {
        // Unit quad in x-z facing +y; u along +x, v along +z (the far edge shows the top of the image).
        var a = Vector3.Transform(new Vector3(-0.5f, 0, -0.5f), world);
        var b = Vector3.Transform(new Vector3(0.5f, 0, -0.5f), world);
        var c = Vector3.Transform(new Vector3(0.5f, 0, 0.5f), world);
        var d = Vector3.Transform(new Vector3(-0.5f, 0, 0.5f), world);
        Quad(texture, ToRl(tint), a, b, c, d, uvOffset, uvScale);
    }

    public void DrawUprightQuad(in Matrix4x4 world, EngineTexture? texture, EngineColor tint)
    {
        var a = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0), world);
        var b = Vector3.Transform(new Vector3(0.5f, -0.5f, 0), world);
        var c = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), world);
        var d = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0), world);
        Quad(texture, ToRl(tint), a, b, c, d, Vector2.Zero, Vector2.One);
    }

    public void DrawCube(in Matrix4x4 world, EngineColor color)
    {
        for (int i = 0; i < 8; i++)
            _corners[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
        var c = _corners;
        Face(0, color, c[2], c[3], c[7], c[6]); // top (+y)
        Face(1, color, c[0], c[1], c[5], c[4]); // bottom
        Face(2, color, c[0], c[1], c[3], c[2]); // near (-z)
        Face(3, color, c[4], c[5], c[7], c[6]); // far
        Face(4, color, c[0], c[4], c[6], c[2]); // left
        Face(5, color, c[1], c[5], c[7], c[3]); // right
    }

    public void DrawSphere(Vector3 center, float radius, EngineColor color)
    {
        CloseRun();
        Raylib.DrawSphereEx(center, radius, 8, 12, ToRl(color));
    }

    public void DrawLine(Vector3 from, Vector3 to, EngineColor color)
    {
        CloseRun();
        Raylib.DrawLine3D(from, to, ToRl(color));
    }

    public void BeginAdditive()
    {
        if (_additiveDepth++ > 0) return;
        CloseRun();
        // Glows add light: they neither hide what is behind them nor write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
    }

    public void EndAdditive()
    {
        if (_additiveDepth == 0 || --_additiveDepth > 0) return;
        CloseRun();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Host: at the end of a pass, hands the last quads to rlgl and closes an additive section a
    /// component left open.</summary>
    public void EndPass()
    {
        CloseRun();
        if (_additiveDepth > 0)
        {
            _additiveDepth = 1;
            EndAdditive();
        }
    }

    public void Dispose()
    {
        _font.Dispose();
        _textures.Dispose();
    }

    private void Face(int index, EngineColor color, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float s = FaceShade[index];
        Quad(null, ToRl(new EngineColor(color.R * s, color.G * s, color.B * s, color.A)), a, b, c, d, Vector2.Zero, Vector2.One);
    }

    private void Quad(EngineTexture? texture, RlColor tint, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvOffset, Vector2 uvScale)
    {
        uint id = texture is null ? _whiteTexture : _textures.Get(texture).Id;
        if (id == 0) id = _whiteTexture;
        if (!_runOpen || id != _runTexture)
        {
            // Quads with one texture in a row stay inside one Begin/End; rlgl starts a new batch by itself
            // when the vertex buffer fills up.
            CloseRun();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            _runOpen = true;
            _runTexture = id;
        }
        // Texture rows run from the top, so t = 1 - v.
        float u0 = uvOffset.X, u1 = uvOffset.X + uvScale.X;
        float t0 = 1 - uvOffset.Y, t1 = 1 - (uvOffset.Y + uvScale.Y);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>Ends the open run of quads before anything else is drawn.</summary>
    private void CloseRun()
    {
        if (!_runOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runOpen = false;
    }

    internal static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
