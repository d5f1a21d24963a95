using Velk.Platform.Scenes;

namespace Velk.App.Scene;

/// <summary>The one component through which controllers reach the document and the scene-level history.</summary>
public sealed class SceneRoot : Component
{
    private const long UndoBudgetBytes = 128 << 20;

    public SceneDocument Doc { get; } = new();
    public SceneUndoGlobalStack GlobalUndo { get; } = new(UndoBudgetBytes);
}
