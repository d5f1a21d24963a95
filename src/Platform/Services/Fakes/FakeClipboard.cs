/*
 * Keeps the text in memory, leaving the system's clipboard untouched.
 */
namespace Velk.Platform.Services.Fakes;

public sealed class FakeClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
