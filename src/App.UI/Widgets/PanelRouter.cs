using Velk.Platform;

namespace Velk.App.UI;

/// <summary>Keeps the side panels, pages and dialogs mutually exclusive: opening one closes the others.</summary>
public static class PanelRouter
{
    public const string Objects = "objects";
    public const string Subdiv = "subdiv";
    public const string Settings = "settings";
    public const string Generation = "generation";

    public static event Action<string?>? ActiveChanged
    {
        add => Current.ActiveChanged += value;
        remove => Current.ActiveChanged -= value;
    }

    public static string? ActiveId => Current.ActiveId;

    public static int RegisteredCountForTest => Current.Closers.Count;

    private static Registry Current => Host.Current.Shared<Registry>();

    public static void Register(string? id, Action? close)
    {
        if (!string.IsNullOrEmpty(id) && close is not null)
            Current.Closers[id] = close;
    }

    public static void Unregister(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return;
        Current.Closers.Remove(id);
        NotifyClosed(id);
    }

    public static void Open(string? id)
    {
        if (!string.IsNullOrEmpty(id))
            CloseAllBut(id);
    }

    public static void NotifyClosed(string? id)
    {
        if (id == ActiveId)
            SetActive(null);
    }

    public static void CloseAll() => CloseAllBut(null);

    private static void CloseAllBut(string? kept)
    {
        foreach (var (id, close) in Current.Closers.ToArray())
        {
            if (id != kept)
                close();
        }
        SetActive(kept);
    }

    private static void SetActive(string? id)
    {
        var registry = Current;
        if (id == registry.ActiveId)
            return;
        registry.ActiveId = id;
        registry.ActiveChanged?.Invoke(id);
    }

    private sealed class Registry
    {
        public Dictionary<string, Action> Closers { get; } = [];
        public string? ActiveId { get; set; }
        public Action<string?>? ActiveChanged { get; set; }
    }
}
