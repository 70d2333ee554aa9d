/*
 * Loads a PNG file through a signature check and stb_image, and lets tests read single pixels from
 * the resulting byte array.
 */
using StbImageSharp;

namespace Vorn.Tests.Platform;

/// <summary>The pixels of a PNG as RGBA, decoded by stb_image rather than Raylib, so that a screenshot is checked independently.</summary>
internal sealed class PngPicture
{
    private readonly byte[] rgba;

    private PngPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows are packed without padding, four bytes a pixel: in a picture 10 wide, (3, 2)
            // starts at byte 92. x must stay below Width, since (10, 2) would give byte 120, the
            // start of row 3.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngPicture Read(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        // The length is tested first because AsSpan throws on a shorter file. stb_image reads
        // other formats too, so only this check holds the file to PNG.
        if (file.Length < signature.Length || !file.AsSpan(0, signature.Length).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG");
        }

        var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        return new PngPicture(image.Width, image.Height, image.Data);
    }
}
