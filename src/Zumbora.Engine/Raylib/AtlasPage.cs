using Raylib_cs;

namespace Zumbora.Engine;

/// <summary>
/// One large texture that the game's small pictures, the font's glyph sheets and a white block for plain
/// shapes share, so that a frame's drawing stays in a handful of batches instead of one per texture change.
/// Rectangles are packed on shelves with a border of repeated edge pixels (filtering never reads a neighbour).
/// When the page is full it starts over (at most once in a while): every slot of an older <see cref="Generation"/>
/// is placed again when next drawn.
/// </summary>
internal sealed unsafe class AtlasPage : IDisposable
{
    public const int Size = 2048;
    public const int Pad = 2;
    private const int WhiteSize = 4;

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    private readonly List<Shelf> _shelves = new();
    private int _nextY;
    private byte[] _scratch = new byte[4096];

    public Texture2D Texture { get; }
    public uint Id => Texture.Id;
    /// <summary>Raised by one each time the page starts over.</summary>
    public int Generation { get; private set; }
    /// <summary>The white block's centre in texture coordinates: plain shapes are drawn from it.</summary>
    public float WhiteU { get; } = WhiteSize / 2f / Size;
    public float WhiteV { get; } = WhiteSize / 2f / Size;

    public AtlasPage()
    {
        var blank = new byte[Size * Size * 4];
        fixed (byte* ptr = blank)
        {
            var img = new Raylib_cs.Image { Data = ptr, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        if (Texture.Id != 0)
        {
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }
        Reset();
    }

    public bool Usable => Texture.Id != 0;

    private void Reset()
    {
        _shelves.Clear();
        _nextY = WhiteSize + Pad;
        Generation++;
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        if (Usable)
            fixed (byte* ptr = white) Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, WhiteSize, WhiteSize), ptr);
    }

    /// <summary>Whether a picture of this size belongs on the page at all (big ones keep a texture of their own).</summary>
    public static bool Fits(int width, int height) => width > 0 && height > 0 && width <= Size / 4 && height <= Size / 4;

    /// <summary>Whether a font's glyph sheet belongs on the page (up to a quarter of it).</summary>
    public static bool FitsSheet(int width, int height) => width > 0 && height > 0 && width <= Size / 2 && height <= Size / 2;

    private int _frame, _resetAt = int.MinValue / 2;
    private const int CalmFrames = 600;

    /// <summary>Counts frames, so that a page that keeps filling up stops starting over.</summary>
    public void EndFrame() => _frame++;

    /// <summary>
    /// Finds room for <paramref name="width"/>×<paramref name="height"/> pixels; a full page starts over, unless it
    /// did so lately (then false: what does not fit keeps a texture of its own). Gives the inner rectangle.
    /// </summary>
    public bool Place(int width, int height, out Rectangle rect)
    {
        if (TryPlace(width, height, out rect)) return true;
        if (_frame - _resetAt < CalmFrames) return false;
        Rlgl.DrawRenderBatchActive(); // what is batched still reads the old pixels
        Reset();
        _resetAt = _frame;
        return TryPlace(width, height, out rect);
    }

    /// <summary>Finds room without starting over; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out Rectangle rect)
    {
        int w = width + 2 * Pad, h = height + 2 * Pad;
        foreach (var s in _shelves)
            if (h <= s.Height && s.Height <= h + h / 2 + 4 && s.X + w <= Size)
            {
                rect = new Rectangle(s.X + Pad, s.Y + Pad, width, height);
                s.X += w;
                return true;
            }
        if (_nextY + h > Size || w > Size) { rect = default; return false; }
        var shelf = new Shelf { Y = _nextY, Height = h, X = w };
        _shelves.Add(shelf);
        _nextY += h;
        rect = new Rectangle(Pad, shelf.Y + Pad, width, height);
        return true;
    }

    /// <summary>
    /// Writes RGBA rows into a placed rectangle, repeating its edge pixels into the border around it; a rectangle
    /// drawn from earlier in the frame (<paramref name="inUse"/>) has those draws sent first, with the old pixels.
    /// </summary>
    public void Upload(Rectangle inner, ReadOnlySpan<byte> rgba, int width, int height, bool inUse)
    {
        if (!Usable) return;
        int w = width + 2 * Pad, h = height + 2 * Pad;
        int need = w * h * 4;
        if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
        var dst = _scratch.AsSpan(0, need);
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, width - 1);
                rgba.Slice((sy * width + sx) * 4, 4).CopyTo(dst.Slice((y * w + x) * 4, 4));
            }
        }
        if (inUse) Rlgl.DrawRenderBatchActive();
        fixed (byte* ptr = _scratch)
            Raylib.UpdateTextureRec(Texture, new Rectangle(inner.X - Pad, inner.Y - Pad, w, h), ptr);
    }

    public void Dispose()
    {
        if (Usable) Raylib.UnloadTexture(Texture);
    }
}
