using MarbleMischief.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// GPU copies of the textures painted by code: uploaded on first use, again when their
/// version changes, and released once nothing has drawn them for a while (an unloaded scene's art).
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
        public long LastUsed;
    }

    private readonly Dictionary<TextureData, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureData> _stale = [];
    private long _frame;

    public const int EvictAfterFrames = 600;

    public int Count => _entries.Count;

    public int Uploads { get; private set; }

    public Texture2D Get(TextureData data)
    {
        if (!_entries.TryGetValue(data, out var entry))
        {
            entry = new Entry(new Texture2D(device, data.Width, data.Height, false, SurfaceFormat.Color), -1);
            _entries.Add(data, entry);
        }
        if (entry.Version != data.Version)
        {
            entry.Texture.SetData(Premultiplied(data.Pixels));
            entry.Version = data.Version;
            Uploads++;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Called once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (data, entry) in _entries)
            if (_frame - entry.LastUsed > EvictAfterFrames) _stale.Add(data);
        foreach (var data in _stale)
        {
            _entries[data].Texture.Dispose();
            _entries.Remove(data);
        }
    }

    // The sprite batch blends premultiplied colour; the art is painted with straight alpha.
    private static byte[] Premultiplied(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture.Dispose();
        _entries.Clear();
    }
}
