using Raylib_cs;

namespace Snapfruit.Desktop.Tests.Support;

/// <summary>Pixels of a PNG or of a frame read back from the screen (Raylib's image loader needs no window).</summary>
public sealed class PngImage
{
    private readonly Color[] _pixels;

    private PngImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public static PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"no image at {path}");
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            return FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A copy of a Raylib image's pixels (the image stays the caller's).</summary>
    public static unsafe PngImage FromImage(Image image)
    {
        Color* colors = Raylib.LoadImageColors(image);
        var pixels = new Color[image.Width * image.Height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        return new PngImage(image.Width, image.Height, pixels);
    }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>How many pixels are within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(Color c, int tolerance = 2)
    {
        int n = 0;
        foreach (Color p in _pixels)
            if (Close(p, c, tolerance)) n++;
        return n;
    }

    public int DistinctColors() => _pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count();

    public static bool Close(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
