using Raylib_cs;
using Tonvale.Engine;
using EngineTexture = Tonvale.Engine.Rendering.Texture;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Uploads the game's textures on first use and keeps the GPU texture in <see cref="EngineTexture.HostHandle"/>;
/// a texture made in code lets its pixels go once uploaded.
/// A file that can't be loaded is logged once and draws as plain white.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly List<GpuTexture> _loaded = new();
    private readonly ILog _log;

    public GpuTextures(ILog log) => _log = log;

    public Texture2D Get(EngineTexture texture)
    {
        if (texture.HostHandle is GpuTexture { Owner: var owner } cached && ReferenceEquals(owner, this)) return cached.Texture;
        var gpu = new GpuTexture(this, Upload(texture));
        texture.HostHandle = gpu;
        if (gpu.Texture.Id != 0)
        {
            _loaded.Add(gpu);
            // The game's one window keeps the picture from here on; the bytes would only sit in memory.
            texture.ForgetPixels();
        }
        return gpu.Texture;
    }

    public void Dispose()
    {
        foreach (var t in _loaded) Raylib.UnloadTexture(t.Texture);
        _loaded.Clear();
    }

    private unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        // Pixels in memory win over a path.
        if (texture.Pixels is { } pixels)
        {
            // The array need only stay pinned for this call, since raylib copies the pixels to the
            // GPU before returning. They must be RGBA, four bytes each: a 2 by 2 texture takes 16
            // bytes.
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.Path is { } path && File.Exists(path))
        {
            gpu = Raylib.LoadTexture(path);
        }
        else
        {
            gpu = default;
        }

        if (gpu.Id == 0)
        {
            _log.Warning($"Texture {texture.Name} could not be loaded; it draws as plain white");
            return default;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private sealed record GpuTexture(GpuTextures Owner, Texture2D Texture);
}
