/*
 * Decodes an image with raylib, copies its pixels into a managed array and wraps that in a Texture
 * named after the file; the nested finally blocks free both native buffers even when a step
 * throws.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads PNG files into engine textures with the window library's decoder.</summary>
public static class PngFile
{
    public static unsafe Texture Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No such image file.", path);
        var image = RL.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"Not a readable image: {path}");
        try
        {
            // Converts the image's pixel format to four bytes per pixel, hence the array size
            // below.
            var colors = RL.LoadImageColors(image);
            try
            {
                var bytes = new byte[image.Width * image.Height * 4];
                Marshal.Copy((IntPtr)colors, bytes, 0, bytes.Length);
                return new Texture(image.Width, image.Height, bytes) { Name = Path.GetFileName(path) };
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally { RL.UnloadImage(image); }
    }
}
