using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lanehold.Engine.Raylib;

/// <summary>An RGBA picture read back from a PNG file, row by row from the top.</summary>
public sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} picture");
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

public static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame (call before the frame is shown). The picture goes to a
    /// temporary file first, so a failed write leaves an older picture of the same name as it was.
    /// </summary>
    public static void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive(); // drawing is batched; what is still queued is not on the screen yet
        Image image = RL.LoadImageFromScreen();
        try
        {
            string temp = path + $".{Environment.ProcessId}.tmp.png";
            try
            {
                if (!RL.ExportImage(image, temp))
                    throw new IOException($"could not write the picture {path}");
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Reads a PNG file (no window needed).</summary>
    public static unsafe Picture Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no picture at {path}", path);
        Image image = RL.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"{path} is not a picture that can be read");
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new Picture(image.Width, image.Height, rgba);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
