namespace Wraithwatch.EngineTests.Imaging;

using WraithEngine.Imaging;
using Xunit;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(4, 64, 7)]
    [InlineData(256, 1, 9)]
    [InlineData(512, 512, 10)]
    public void EveryLevelDownToOneTexelIsThere(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        int bytes = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 4;
        Assert.Equal(bytes, MipChain.Build(new Image(width, height)).Length);
    }

    [Fact]
    public void EachLevelAveragesTheTexelsAboveIt()
    {
        // 4x2: the left 2x2 block black and white, the right one all grey 100; alpha opaque.
        var img = new Image(4, 2);
        byte[] greys = [0, 255, 100, 100, 255, 0, 100, 100];
        for (int i = 0; i < 8; i++)
        {
            img.pixels[i * 4] = img.pixels[i * 4 + 1] = img.pixels[i * 4 + 2] = greys[i];
            img.pixels[i * 4 + 3] = 255;
        }
        var data = MipChain.Build(img);
        Assert.Equal(img.pixels, data[..32]);
        // Level 1 is 2x1: the mean of each 2x2 block.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 100, 100, 100, 255 }, data[32..40]);
        // Level 2 is 1x1: a 1-high level is only averaged across.
        Assert.Equal(new byte[] { 114, 114, 114, 255 }, data[40..44]);
    }
}
