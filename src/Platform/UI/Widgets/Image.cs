/*
 * Stores the picture as the style's background image and measures itself from that.
 */
namespace Velk.Platform.UI;

/// <summary>Shows a picture, and takes its size where the style gives none.</summary>
public class Image : Element
{
    private const string EmptyClass = "image--empty";

    public Image() => AddClass(EmptyClass);

    public ImageSource? Source
    {
        get => Style.BackgroundImage;
        set
        {
            if (value?.Size != Source?.Size)
                InvalidateLayout();
            Style.BackgroundImage = value;
            SetClass(EmptyClass, value is null);
        }
    }

    /// <summary>
    /// Shrinks in proportion but never enlarges: 400 by 200 in a width of 100 gives 100 by 50.
    /// </summary>
    internal override Vector2 MeasureContent(float maxWidth) =>
        Source is { } source ? source.Size * MathF.Min(maxWidth / source.Size.X, 1) : default;
}
