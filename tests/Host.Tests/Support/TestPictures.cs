using Wallmate.Engine.Imaging;

namespace Wallmate.Host.Tests.Support;

/// <summary>Small pictures that decode whole, of one colour each, so two of them differ in their bytes.</summary>
internal static class TestPictures
{
    public static byte[] Png(byte shade, int width = 4, int height = 4) => ImageCodec.EncodePng(Filled(shade, width, height));

    public static byte[] Jpeg(byte shade, int width = 8, int height = 8) => ImageCodec.EncodeJpeg(Filled(shade, width, height), 90);

    private static Image Filled(byte shade, int width, int height)
    {
        var image = new Image(width, height);
        for (int i = 0; i < width * height; i++)
        {
            (image.Pixels[i * 4], image.Pixels[(i * 4) + 1], image.Pixels[(i * 4) + 2], image.Pixels[(i * 4) + 3]) = (shade, (byte)(255 - shade), 40, 255);
        }

        return image;
    }
}
