namespace Velk.Platform.Graphics;

/// <summary>Lower queues are drawn first. Within one above <see cref="LastOpaque"/>, far things come before near ones.</summary>
public static class RenderQueues
{
    public const int Opaque = 2000;
    public const int AlphaMask = 2450;
    public const int LastOpaque = 2500;
    public const int Transparent = 3000;
}
