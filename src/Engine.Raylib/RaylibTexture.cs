using MageDuel.Engine.Rendering;
using Raylib_cs;

namespace MageDuel.Engine.Raylib;

/// <summary>A picture loaded from a file.</summary>
internal sealed class RaylibTexture(Texture2D texture) : TextureHandle, IDisposable
{
    public Texture2D Texture { get; } = texture;
    public override int Width => Texture.Width;
    public override int Height => Texture.Height;
    public bool Released { get; private set; }

    public void Dispose()
    {
        if (Released) return;
        Released = true;
        Raylib_cs.Raylib.UnloadTexture(Texture);
    }
}

/// <summary>An off-screen picture that can be drawn into and then drawn like a texture.</summary>
internal sealed class RaylibRenderTarget(RenderTexture2D target) : TextureHandle
{
    public RenderTexture2D Target { get; } = target;
    public override int Width => Target.Texture.Width;
    public override int Height => Target.Texture.Height;
}
