/*
 * Folds white-space into two modes: "pre-wrap" reads as Normal, "pre" as NoWrap.
 */
namespace Velk.Platform.UI;

public enum WhiteSpace
{
    Normal,
    NoWrap,
}
