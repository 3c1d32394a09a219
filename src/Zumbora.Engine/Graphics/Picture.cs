using StbImageSharp;

namespace Zumbora.Engine;

/// <summary>
/// A picture in memory: RGBA pixels (straight alpha), drawn in code with a <see cref="PictureCanvas"/> or decoded
/// from PNG/JPEG bytes. Hosts upload it to the screen when drawn; <see cref="Version"/> tells them it changed.
/// </summary>
public sealed class Picture
{
    public string name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public Picture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        this.name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public void MarkChanged() => Version++;

    /// <summary>Draws a new picture in code.</summary>
    public static Picture Draw(string name, int width, int height, Action<PictureCanvas> draw)
    {
        var p = new Picture(name, width, height);
        draw(new PictureCanvas(p));
        p.MarkChanged();
        return p;
    }

    /// <summary>Decodes PNG or JPEG bytes; null (and a logged warning) when they are not a picture.</summary>
    public static Picture? Decode(string name, byte[] encoded)
    {
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new Picture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Warning($"picture '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Pixels);

    public void SavePng(string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, EncodePng());
        File.Move(tmp, path, true);
    }
}
