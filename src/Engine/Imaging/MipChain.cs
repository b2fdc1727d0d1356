namespace WraithEngine.Imaging;

/// <summary>
/// Every mip level of a picture, made on the CPU: the GL's own mipmap generation compiles a blit program on its
/// first use, which on a software GL costs about a tenth of a second, right in the first frame.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, down to 1x1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// The levels one after another, RGBA8, the first being the picture itself; each texel of a level is the
    /// mean of the two or four texels of the level above it.
    /// </summary>
    public static byte[] Build(Image image)
    {
        int levels = LevelCount(image.width, image.height);
        int total = 0;
        for (int l = 0, w = image.width, h = image.height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * 4;
        var data = new byte[total];
        Buffer.BlockCopy(image.pixels, 0, data, 0, image.pixels.Length);
        int src = 0, dst = image.pixels.Length;
        int sw = image.width, sh = image.height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            // A side already at 1 is not halved: its texels are only averaged along the other side.
            int fx = sw > 1 ? 2 : 1, fy = sh > 1 ? 2 : 1, n = fx * fy;
            for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            for (int c = 0; c < 4; c++)
            {
                int sum = 0;
                for (int j = 0; j < fy; j++)
                for (int i = 0; i < fx; i++)
                    sum += data[src + (((y * fy + j) * sw) + x * fx + i) * 4 + c];
                data[dst + (y * dw + x) * 4 + c] = (byte)((sum + n / 2) / n);
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return data;
    }
}
