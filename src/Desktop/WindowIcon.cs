using Raylib_cs;
using Wavekeeper.Game;

namespace Wavekeeper.Desktop;

/// <summary>The window's icon, drawn by the game's art code at the sizes title bars and task bars use.</summary>
public static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [32, 64];

    /// <summary>GLFW copies the pixels, so they need to stay fixed only during the call. macOS windows have no icon (the app bundle's is used).</summary>
    public static void Apply()
    {
        if (OperatingSystem.IsMacOS()) return; // GLFW would only report that Cocoa windows have no icon
        var pictures = Sizes.Select(AppIcon.Draw).ToArray();
        fixed (byte* small = pictures[0].Pixels, large = pictures[1].Pixels)
        {
            var images = stackalloc Image[2];
            images[0] = new Image { Data = small, Width = pictures[0].Width, Height = pictures[0].Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            images[1] = new Image { Data = large, Width = pictures[1].Width, Height = pictures[1].Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcons(images, 2);
        }
    }
}
