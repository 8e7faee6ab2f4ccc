/*
 * Uploads engine pixels to the GPU through Raylib and stores the resulting handle on the texture
 * itself, in GpuHandle, so later requests need only compare version numbers. Get accepts both
 * kinds of texture and passes render targets on to Target. Both methods record what they create in
 * _uploaded, which Dispose walks to free it. The Raylib calls need a live graphics context, so
 * dispose this before the window closes.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace VORN.Engine.Rendering.Backends;

/// <summary>GPU copies of engine textures and render targets, made on first use and refreshed when the pixels change.</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private readonly List<Texture> _uploaded = new();

    public RlTexture Get(Texture texture)
    {
        // Must come first: a render target's handle is a RenderTexture2D, so it would miss the
        // pattern below and be uploaded as plain pixels.
        if (texture is RenderTexture target) return Target(target).Texture;
        if (texture.GpuHandle is RlTexture existing)
        {
            if (texture.UploadedVersion != texture.Version)
            {
                // Overwrites the existing GPU texture in place, so the pixels must keep the size
                // and format of the first upload.
                fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(existing, pixels);
                texture.UploadedVersion = texture.Version;
            }
            return existing;
        }
        RlTexture gpu;
        // Pinned so the collector can't move the array while Raylib copies it. The image only
        // borrows this memory and must not be passed to UnloadImage.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Wrap == TextureWrap.Repeat)
        {
            // With mipmaps, bilinear takes the nearest level: far cheaper than trilinear on software GL.
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, Raylib_cs.TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, Raylib_cs.TextureWrap.Clamp);
        }
        texture.GpuHandle = gpu;
        texture.UploadedVersion = texture.Version;
        _uploaded.Add(texture);
        return gpu;
    }

    public RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.GpuHandle is RenderTexture2D existing) return existing;
        RenderTexture2D gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(gpu.Texture, Raylib_cs.TextureFilter.Bilinear);
        texture.GpuHandle = gpu;
        _uploaded.Add(texture);
        return gpu;
    }

    public void Dispose()
    {
        foreach (Texture texture in _uploaded)
        {
            if (texture.GpuHandle is RlTexture gpu) Raylib.UnloadTexture(gpu);
            else if (texture.GpuHandle is RenderTexture2D target) Raylib.UnloadRenderTexture(target);
            // Forgetting the handle makes a later Get upload afresh instead of returning a freed
            // texture.
            texture.GpuHandle = null;
            texture.UploadedVersion = -1;
        }
        _uploaded.Clear();
    }
}
