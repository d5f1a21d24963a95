/*
 * Reads and replaces the clipboard's text through a single property.
 */
namespace Velk.Platform.Services;

public interface IClipboard
{
    string Text { get; set; }
}
