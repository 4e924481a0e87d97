using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Platform;

/// <summary>Pictures the simulated phone's camera and gallery give.</summary>
public static class SimulatedPictures
{
    public const int Size = 256;

    /// <summary>A generated camera picture: a gradient with a disc whose place depends on <paramref name="serial"/>.</summary>
    public static Texture2D Camera(int serial)
    {
        var texture = new Texture2D(Size, Size);
        var cx = 64 + serial * 37 % 128;
        var cy = 64 + serial * 53 % 128;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var inDisc = (x - cx) * (x - cx) + (y - cy) * (y - cy) < 48 * 48;
                texture.SetPixel(x, y, inDisc
                    ? new Color32(250, 210, 60, 255)
                    : new Color32((byte)(40 + x / 2), (byte)(90 + y / 3), 170, 255));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>The gallery's picture: the given image file when it decodes, else a checkerboard.</summary>
    public static Texture2D Gallery(string? file)
    {
        if (file is not null)
        {
            try
            {
                return Texture2D.FromImageBytes(File.ReadAllBytes(file), Path.GetFileName(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                Debug.LogWarning("simulated phone: '" + file + "' is not a picture (" + e.Message + "); the default picture is used");
            }
        }
        var texture = new Texture2D(Size, Size);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                texture.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? new Color32(220, 90, 90, 255) : new Color32(245, 240, 230, 255));
        texture.Apply();
        return texture;
    }
}
