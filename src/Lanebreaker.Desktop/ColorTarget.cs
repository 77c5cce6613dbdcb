using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// A render texture with a colour attachment only. raylib's own gives every target a depth buffer too, which
/// nothing here reads (all drawing is 2D with the depth test off) yet takes as much memory as the picture and is
/// cleared with it every time a pass begins.
/// </summary>
static class ColorTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return WithFilter(Raylib.LoadRenderTexture(width, height));
        unsafe
        {
            var texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Format = PixelFormat.UncompressedR8G8B8A8,
                Mipmaps = 1,
            };
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.FramebufferAttach(framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            var target = new RenderTexture2D { Id = framebuffer, Texture = texture };
            if (complete) return WithFilter(target);
            // A driver that will not draw into a texture alone gets raylib's usual target.
            Raylib.UnloadRenderTexture(target);
            return WithFilter(Raylib.LoadRenderTexture(width, height));
        }
    }

    static RenderTexture2D WithFilter(RenderTexture2D target)
    {
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }
}
