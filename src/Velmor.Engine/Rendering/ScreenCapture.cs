namespace Velmor;

/// <summary>
/// Reads what the screen shows. With a window, the frame drawn so far (read it from a routine that waits for
/// the end of the frame to get the finished frame); without one, a black screen of the screen's size.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The current frame as RGBA, bottom row first, like texture data.</summary>
    internal static (byte[] Pixels, int Width, int Height) ReadFrame()
    {
        if (EngineWorld.Current.Backends.ScreenCapture is not { } reader)
        {
            int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            var black = new byte[w * h * 4];
            for (int i = 3; i < black.Length; i += 4) black[i] = 255;
            return (black, w, h);
        }
        var (topDown, width, height) = reader.ReadFrame();
        var bottomUp = new byte[topDown.Length];
        int stride = width * 4;
        for (int row = 0; row < height; row++)
            Array.Copy(topDown, row * stride, bottomUp, (height - 1 - row) * stride, stride);
        return (bottomUp, width, height);
    }

    public static Texture2D CaptureScreenshotAsTexture()
    {
        var (pixels, w, h) = ReadFrame();
        var texture = new Texture2D(w, h, TextureFormat.RGBA32) { Name = "Screenshot" };
        texture.LoadRawTextureData(pixels);
        return texture;
    }

    /// <summary>Writes the current frame to a PNG file.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var texture = CaptureScreenshotAsTexture();
        try { File.WriteAllBytes(path, texture.EncodeToPNG()); }
        finally { EngineObject.DestroyImmediate(texture); }
    }
}
