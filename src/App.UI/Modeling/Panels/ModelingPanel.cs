using System.Diagnostics.CodeAnalysis;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Undo;
using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>A component beside the UI document that shows the scene in a part of the inspector and edits it.</summary>
/// <param name="layoutError">Logged when the layout lacks an element of the panel, which then switches itself off.</param>
public abstract class ModelingPanel(string layoutError) : Component
{
    protected const string NoObjectMessage = "没有可操作的对象";

    /// <summary>The document's root element, from the start on.</summary>
    protected Element Root { get; private set; } = null!;

    protected SceneRoot? Scene { get; private set; }
    protected SceneViewport? Viewport { get; private set; }
    protected SceneDocument? Document { get; private set; }

    /// <summary>False before the start, and for good when the layout lacks an element of the panel.</summary>
    protected bool IsWired { get; private set; }

    /// <summary>Makes the panel follow another document. Null and the present one are ignored.</summary>
    public void Bind(SceneDocument? doc)
    {
        if (doc is null || doc == Document)
            return;
        Unbind();
        Document = doc;
        doc.ObjectsChanged += OnObjectsChanged;
        doc.ObjectRemoved += OnObjectRemoved;
        if (IsWired)
            OnObjectsChanged(null);
    }

    /// <summary>Looks up the panel's elements and subscribes to them.</summary>
    protected abstract void Wire();

    /// <param name="changed">Null when the whole list changed. A new current object counts as changed.</param>
    protected abstract void OnObjectsChanged(SceneObject? changed);

    /// <summary>Comes just before the <see cref="OnObjectsChanged"/> that follows a removal.</summary>
    protected virtual void OnObjectRemoved(SceneObject removed)
    {
    }

    /// <summary>An edit was recorded, undone or redone, which the document does not announce.</summary>
    protected abstract void OnHistoryChanged();

    protected sealed override void OnStart()
    {
        (Scene, Viewport) = (World.Find<SceneRoot>(), World.Find<SceneViewport>());
        IsWired = Enabled = TryWire();
        if (!IsWired)
            return;
        Viewport?.HistoryChanged += OnHistoryChanged;
        Bind(Scene?.Doc);
    }

    protected override void OnDestroy()
    {
        Viewport?.HistoryChanged -= OnHistoryChanged;
        Unbind();
    }

    protected bool TryGetCurrent([NotNullWhen(true)] out SceneObject? obj, [NotNullWhen(true)] out EditablePoly? poly)
    {
        (obj, poly) = (Document?.Current, Document?.Current?.Poly);
        return obj is not null && poly is not null;
    }

    /// <summary>Hooks the button of that name when the layout has it; a missing control is skipped.</summary>
    protected void OnClickIfPresent(string buttonName, Action action) => Root.Find<Button>(buttonName)?.Clicked += action;

    protected void ShowError(string message) => Viewport?.ShowToast(message, error: true);

    /// <summary>Runs the command and, unless the viewport refused it, confirms it with an undo button.</summary>
    protected void RunAndConfirm(IUndoCommand command, Func<string> message)
    {
        if (Viewport?.TryRunCommand(command) == true)
            Viewport.ShowUndoToast(message());
    }

    private bool TryWire()
    {
        try
        {
            Root = Node.Get<UiDocument>()?.Root ?? throw new InvalidOperationException("There is no UI document on this node.");
            Wire();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{layoutError}: {e.Message}");
            return false;
        }
    }

    private void Unbind()
    {
        Document?.ObjectsChanged -= OnObjectsChanged;
        Document?.ObjectRemoved -= OnObjectRemoved;
    }
}
