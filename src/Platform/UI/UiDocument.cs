using Velk.Platform.Scenes;

namespace Velk.Platform.UI;

/// <summary>Fills the host's panel from a layout file for as long as the component lives.</summary>
/// <param name="layoutPath">A packaged file such as "ui/ViewportPanel.xml"; null leaves the root empty.</param>
public sealed class UiDocument(string? layoutPath) : Component
{
    private bool _isLoaded;

    public UiPanel Panel => Host.Ui;

    /// <summary>Loaded on first use, so that other components need not be created after this one.</summary>
    public Element Root
    {
        get
        {
            Load();
            return Panel.Root;
        }
    }

    protected override void OnCreate() => Load();

    protected override void OnDestroy() => Panel.Root.Clear();

    private void Load()
    {
        if (_isLoaded)
            return;
        _isLoaded = true;
        if (layoutPath is not null)
            Panel.Load(layoutPath);
    }
}
