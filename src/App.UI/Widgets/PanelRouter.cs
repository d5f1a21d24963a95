using Velk.Platform;

namespace Velk.App.UI;

/// <summary>
/// Keeps the side panels, pages and dialogs mutually exclusive: opening one closes the others. A workspace lies under them:
/// opening it closes them, but opening one of them keeps it, because leaving a workspace saves first and must be asked for.
/// </summary>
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

    public static void Register(string? id, Action? close) => Register(id, close, workspace: false);

    /// <summary>Only <see cref="CloseWorkspaces"/> or another workspace's <see cref="Open"/> runs its close action.</summary>
    public static void RegisterWorkspace(string? id, Action? close) => Register(id, close, workspace: true);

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
            CloseAllBut(id, workspaces: Current.Closers.GetValueOrDefault(id).Workspace);
    }

    public static void NotifyClosed(string? id)
    {
        if (id == ActiveId)
            SetActive(null);
    }

    /// <summary>Every panel, page and dialog; the workspace stays.</summary>
    public static void CloseAll() => CloseAllBut(null, workspaces: false);

    /// <summary>For a change that the workspace cannot outlive, such as another project replacing the scene.</summary>
    public static void CloseWorkspaces()
    {
        foreach (var (_, closer) in Current.Closers.Where(entry => entry.Value.Workspace).ToArray())
            closer.Close();
    }

    private static void Register(string? id, Action? close, bool workspace)
    {
        if (!string.IsNullOrEmpty(id) && close is not null)
            Current.Closers[id] = new Closer(close, workspace);
    }

    private static void CloseAllBut(string? kept, bool workspaces)
    {
        foreach (var (id, closer) in Current.Closers.ToArray())
        {
            if (id != kept && (workspaces || !closer.Workspace))
                closer.Close();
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

    private readonly record struct Closer(Action Close, bool Workspace);

    private sealed class Registry
    {
        public Dictionary<string, Closer> Closers { get; } = [];
        public string? ActiveId { get; set; }
        public Action<string?>? ActiveChanged { get; set; }
    }
}
