using System.Runtime.CompilerServices;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Desaturated copies of textures for grey materials, made once per texture version and dropped
/// with the texture. Drawing swaps the texture instead of running a shader, so the window and the
/// headless pass show the same pixels.
/// </summary>
internal static class GreyTextures
{
    private sealed class Entry
    {
        public int Version = -1;
        public Texture2D? Grey;
    }

    private static readonly ConditionalWeakTable<Texture2D, Entry> s_cache = new();
    private static readonly List<(WeakReference<Texture2D> Source, Texture2D Grey)> s_made = [];
    private static int s_sweptFrame = -1;

    /// <summary>The texture to draw: its grey copy when <paramref name="material"/> is grey, else itself.</summary>
    public static Texture2D? Resolve(Texture2D? texture, Material? material)
    {
        if (texture is null || material is null || !material.IsGrey) return texture;
        Sweep();
        var e = s_cache.GetOrCreateValue(texture);
        if (e.Grey is null || e.Version != texture.Version)
        {
            if (e.Grey is null)
            {
                e.Grey = new Texture2D(texture.Width, texture.Height) { Name = texture.Name + " (grey)" };
                s_made.Add((new WeakReference<Texture2D>(texture), e.Grey));
            }
            e.Grey.SetPixelData(Desaturate(texture.Pixels), texture.Width, texture.Height);
            e.Version = texture.Version;
        }
        return e.Grey;
    }

    /// <summary>Once a frame: a grey copy whose source was destroyed goes too, so the window frees its GPU copy.</summary>
    private static void Sweep()
    {
        if (s_sweptFrame == Time.FrameCount) return;
        s_sweptFrame = Time.FrameCount;
        for (int i = s_made.Count - 1; i >= 0; i--)
        {
            var (source, grey) = s_made[i];
            if (source.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            EngineObject.DestroyImmediate(grey);
            s_made.RemoveAt(i);
        }
    }

    internal static byte[] Desaturate(byte[] rgba)
    {
        var grey = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            // Rec. 601 luma, the usual weights for a "grey" look.
            byte y = (byte)((rgba[i] * 299 + rgba[i + 1] * 587 + rgba[i + 2] * 114 + 500) / 1000);
            grey[i] = grey[i + 1] = grey[i + 2] = y;
            grey[i + 3] = rgba[i + 3];
        }
        return grey;
    }
}
