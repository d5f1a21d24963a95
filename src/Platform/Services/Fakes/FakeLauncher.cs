/*
 * Records addresses in call order and reports success, opening nothing.
 */
namespace Velk.Platform.Services.Fakes;

public sealed class FakeLauncher : ILauncher
{
    public List<Uri> Opened { get; } = [];

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}
