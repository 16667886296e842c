using Microsoft.Xna.Framework.Graphics;
using Texture = Ascent.Platform.Texture;

namespace Ascent.Desktop.Rendering;

/// <summary>
/// Turns the game's textures (straight RGBA bytes) into GPU textures the first time they are drawn and keeps each
/// one in <see cref="Texture.HostHandle"/>. Pixels are premultiplied on the way up: the sprite batch blends with
/// premultiplied alpha, and straight pixels would make every half-transparent edge draw too bright.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _made = new();

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>GPU textures made so far.</summary>
    public int Count => _made.Count;

    public Texture2D Get(Texture texture)
    {
        if (texture.HostHandle is Texture2D ready && !ready.IsDisposed && ready.GraphicsDevice == _device) return ready;
        var gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        gpu.SetData(Premultiply(texture.Rgba));
        texture.HostHandle = gpu;
        _made.Add(gpu);
        return gpu;
    }

    /// <summary>Straight RGBA to premultiplied RGBA, rounded to the nearest step.</summary>
    public static byte[] Premultiply(ReadOnlySpan<byte> rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                result[i] = rgba[i];
                result[i + 1] = rgba[i + 1];
                result[i + 2] = rgba[i + 2];
            }
            else if (a != 0)
            {
                result[i] = (byte)((rgba[i] * a + 127) / 255);
                result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            }
            result[i + 3] = (byte)a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _made) t.Dispose();
        _made.Clear();
    }
}
