using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>
/// Textures whose mipmaps are made on the CPU instead of by the GL driver. A software driver (Mesa's llvmpipe, as under
/// a virtual screen) compiles its mipmap pass the first time one is asked for, about 0.1 s of every start; the CPU
/// chain costs a few milliseconds and can be made on any thread.
/// </summary>
public static unsafe class MipmappedTexture
{
    /// <summary>Adds the mipmap chain to the image, on any thread. Its pixels are reallocated, so they must be the
    /// window library's (an image it loaded, generated or copied), never managed memory.</summary>
    public static void AddMipmaps(Image* image) => RL.ImageMipmaps(image);

    /// <summary>Decodes a picture file and makes its mipmaps, on any thread. Fails with
    /// <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/>; unload the image when done.</summary>
    public static Image Decode(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"picture missing: {file}", file);
        Image image = RL.LoadImage(file);
        if (image.Data == null) throw new InvalidDataException($"could not read the picture {file}");
        AddMipmaps(&image);
        return image;
    }

    /// <summary><see cref="Decode"/> on a worker thread, so a start can do it while the window opens; hand the image
    /// to <see cref="Load"/> on the window's thread, or to <see cref="Discard"/>.</summary>
    public static Task<Image> DecodeInBackground(string file) => Task.Run(() => Decode(file));

    /// <summary>Frees what a background decode made, once it is done (nothing when it failed).</summary>
    public static void Discard(Task<Image> decoding)
    {
        try { RL.UnloadImage(decoding.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is IOException or InvalidDataException) { }
    }

    /// <summary>Uploads the image with its mipmaps (adding them first when it has none) and filters it trilinearly;
    /// on the window's thread. The image stays the caller's. A texture id of 0 means the upload failed.</summary>
    public static Texture2D Load(Image* image)
    {
        if (image->Mipmaps <= 1) AddMipmaps(image);
        var texture = RL.LoadTextureFromImage(*image);
        if (texture.Id != 0) RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
