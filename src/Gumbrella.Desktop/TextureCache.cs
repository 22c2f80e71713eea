using Microsoft.Xna.Framework.Graphics;

namespace Gumbrella.Desktop;

/// <summary>
/// The GPU copies of the engine's textures: each is uploaded on first use and again when its
/// pixels change. Copies of textures the game has let go are freed now and then.
/// </summary>
sealed class TextureCache : IDisposable
{
    const int SweepEveryFrames = 600;

    sealed class Uploaded
    {
        public required Texture2D Gpu;
        public required WeakReference<Texture> Source;
        public int Version;
    }

    readonly GraphicsDevice device;
    readonly List<Uploaded> uploaded = new();
    int framesSinceSweep;

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int Count => uploaded.Count;

    /// <summary>The bytes of the GPU copies (four a pixel).</summary>
    public long GpuBytes
    {
        get
        {
            long sum = 0;
            foreach (var u in uploaded) if (!u.Gpu.IsDisposed) sum += (long)u.Gpu.Width * u.Gpu.Height * 4;
            return sum;
        }
    }

    /// <summary>The bytes of pixels the uploaded textures still hold in memory.</summary>
    public long HeldPixelBytes
    {
        get
        {
            long sum = 0;
            foreach (var u in uploaded) if (u.Source.TryGetTarget(out var t) && t.HoldsPixels) sum += t.Pixels.Length;
            return sum;
        }
    }

    public Texture2D Get(Texture texture)
    {
        if (texture.HostHandle is Uploaded u && !u.Gpu.IsDisposed)
        {
            if (u.Version != texture.Version)
            {
                u.Gpu.SetData(texture.Pixels);
                u.Version = texture.Version;
            }
            return u.Gpu;
        }
        // Engine pixels are RGBA bytes, premultiplied, row 0 on top: exactly SurfaceFormat.Color.
        var gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        gpu.SetData(texture.Pixels);
        // The GPU holds the picture now; a texture that can make its pixels again lets them go.
        texture.ReleasePixels();
        var entry = new Uploaded { Gpu = gpu, Source = new WeakReference<Texture>(texture), Version = texture.Version };
        texture.HostHandle = entry;
        uploaded.Add(entry);
        return gpu;
    }

    /// <summary>Called once a frame; frees the GPU copies of textures that no longer exist.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepEveryFrames) return;
        framesSinceSweep = 0;
        int kept = 0;
        for (int i = 0; i < uploaded.Count; i++)
        {
            var u = uploaded[i];
            if (u.Source.TryGetTarget(out _)) uploaded[kept++] = u;
            else u.Gpu.Dispose();
        }
        uploaded.RemoveRange(kept, uploaded.Count - kept);
    }

    public void Dispose()
    {
        foreach (var u in uploaded) u.Gpu.Dispose();
        uploaded.Clear();
    }
}
