namespace Velk.App.UI;

public enum StudioWorkspace
{
    Model,
    Uv,
    Paint,
}

/// <summary>A component that lays its workspace over the modeling one. It may refuse to open.</summary>
public interface IWorkspaceController
{
    StudioWorkspace Workspace { get; }

    void SetOpen(bool open);
}
