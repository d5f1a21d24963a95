using Velk.Platform.Graphics;

namespace Velk.Platform;

[Flags]
public enum ScreenOrientations : byte
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    All = Portrait | PortraitUpsideDown | LandscapeLeft | LandscapeRight,
}

/// <summary>The window's inside, in logical pixels that do not depend on the display's density.</summary>
public sealed class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 800;
    public const int MinWidth = 736;
    public const int MinHeight = 360;

    public float Width => Framebuffer.Width / Density;
    public float Height => Framebuffer.Height / Density;
    public Vector2 Size => new(Width, Height);

    /// <summary>Physical pixels for each logical one.</summary>
    public float Density { get; private set; } = 1f;

    /// <summary>The window in physical pixels.</summary>
    public PixelRect Framebuffer { get; private set; } = new(0, 0, DefaultWidth, DefaultHeight);

    /// <summary>A window has no notches or system bars to keep clear of.</summary>
    public Rect SafeArea => new(Vector2.Zero, Size);

    /// <summary>How much of the bottom an on-screen keyboard covers; a desktop leaves it at 0.</summary>
    public float KeyboardHeight { get; set; }

    /// <summary>The ways a device that rotates may be held; a desktop only stores it.</summary>
    public ScreenOrientations AutoRotation { get; set; } = ScreenOrientations.All;

    /// <summary>When set, frames run at this rate instead of in step with the display.</summary>
    public int? FrameRateLimit { get; set; }

    /// <summary>Takes the window's new size in physical pixels. Without a window, this is how the size is chosen.</summary>
    public void Resize(int pixelWidth, int pixelHeight, float density = 1f)
    {
        Framebuffer = new PixelRect(0, 0, Math.Max(1, pixelWidth), Math.Max(1, pixelHeight));
        Density = density > 0f ? density : 1f;
    }
}
