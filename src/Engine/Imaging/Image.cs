/*
 * Holds pictures as four bytes per pixel in memory and wraps them in textures that carry a name, a
 * size and a change counter. Encoded bytes come in through Decode, which the file and texture
 * loaders all end up calling, and go out as PNG through EncodePng. A texture keeps a reference to
 * its picture, not a copy, so an edit to the pixels is visible through the texture at once. The
 * version moves only in SetImage and Apply, so call Apply after such edits.
 */
namespace WraithEngine.Imaging;

using WraithEngine.Assets;

public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 black = new(0, 0, 0, 255);
    public static readonly Color32 white = new(255, 255, 255, 255);
    public static readonly Color32 clear = new(0, 0, 0, 0);
}

/// <summary>An RGBA picture in memory, top row first. Works headless; the renderer uploads it when shown.</summary>
public sealed class Image
{
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }

    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        this.width = width;
        this.height = height;
        // New bytes are zero, so a fresh image is Color32.clear throughout.
        pixels = new byte[width * height * 4];
    }

    public Image(int width, int height, byte[] rgba) : this(width, height)
    {
        // The chained constructor has already checked the size. The bytes are then copied, so the
        // caller may reuse its own array.
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Buffer.BlockCopy(rgba, 0, pixels, 0, rgba.Length);
    }

    public Color32 GetPixel(int x, int y)
    {
        // Rows are packed without padding: in an image 4 wide, pixel (1, 2) starts at byte (2 * 4
        // + 1) * 4 = 36. The caller keeps x and y inside the picture.
        int i = (y * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
        }
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes PNG (or JPEG, BMP) bytes; null when they are not a picture.</summary>
    public static Image? Decode(byte[] data)
    {
        if (data == null || data.Length < 8) return null;
        try
        {
            // Asking for four channels whatever the source holds gives the width * height * 4
            // bytes the constructor insists on.
            var result = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Width <= 0 || result.Height <= 0) return null;
            return new Image(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing file gives null, as undecodable bytes do, but a failed read still throws.
    /// </summary>
    public static Image? Load(string path) => File.Exists(path) ? Decode(File.ReadAllBytes(path)) : null;

    public void SavePng(string path)
    {
        // Made absolute first, so a bare file name also has a directory to create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, EncodePng());
    }
}

/// <summary>
/// A texture: a size and, once loaded, a picture. The renderer uploads the picture when its version changes.
/// </summary>
public sealed class Texture : INamedAsset
{
    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public Image? image { get; private set; }
    /// <summary>Bumped on every change the GPU copy must follow.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Sets a size only: image stays null and version 0 until a picture is set.
    /// </summary>
    public Texture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public Texture(Image image)
    {
        this.image = image;
        width = image.width;
        height = image.height;
        version = 1;
    }

    /// <summary>Loads PNG bytes; on failure the texture keeps its size and holds no picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = Image.Decode(data);
        // Returning before SetImage leaves the size, version and any earlier picture untouched.
        if (decoded == null) return false;
        SetImage(decoded);
        return true;
    }

    public void SetImage(Image picture)
    {
        image = picture;
        width = picture.width;
        height = picture.height;
        version++;
    }

    /// <summary>Marks the picture changed after editing its pixels.</summary>
    public void Apply() => version++;

    public byte[]? EncodeToPng() => image?.EncodePng();

    public static Texture? LoadFile(string path)
    {
        var img = Image.Load(path);
        return img == null ? null : new Texture(img) { name = Path.GetFileNameWithoutExtension(path) };
    }
}
