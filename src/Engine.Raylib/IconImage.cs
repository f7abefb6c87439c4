namespace MageDuel.Engine.Raylib;

/// <summary>One size of the window's icon: straight (not premultiplied) RGBA, row by row from the top.</summary>
public sealed record IconImage(int Width, int Height, byte[] Rgba)
{
    public IconImage(int size) : this(size, size, new byte[size * size * 4]) { }
}
