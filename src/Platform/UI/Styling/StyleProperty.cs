namespace Velk.Platform.UI;

/// <summary>
/// Ordered by effect: box layout first, then painting, then the inherited properties.
/// Sides and corners run clockwise as in CSS, so a shorthand can count up from its first longhand.
/// </summary>
internal enum StyleProperty : byte
{
    Display, Position, Overflow,
    Top, Right, Bottom, Left,
    Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight,
    MarginTop, MarginRight, MarginBottom, MarginLeft,
    PaddingTop, PaddingRight, PaddingBottom, PaddingLeft,
    BorderTopWidth, BorderRightWidth, BorderBottomWidth, BorderLeftWidth,
    FlexDirection, FlexWrap, FlexGrow, FlexShrink, FlexBasis,
    JustifyContent, AlignItems, AlignSelf, AlignContent, RowGap, ColumnGap,

    BackgroundColor, BackgroundImage, ObjectFit,
    BorderTopColor, BorderRightColor, BorderBottomColor, BorderLeftColor,
    BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius,
    BoxShadow, Opacity, TranslateX, TranslateY, Scale, TransitionDuration, TextOverflow, VerticalAlign,

    Color, TextAlign, Visibility, Cursor,
    FontSize, FontWeight, LineHeight, WhiteSpace,
}
