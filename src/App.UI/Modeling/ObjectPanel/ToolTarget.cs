using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;

namespace Velk.App.UI;

/// <summary>What a tool of the object panel works on: the viewport's current object and its selection.</summary>
internal readonly record struct ToolTarget(SceneViewport Viewport, SceneObject Object, EditablePoly Poly)
{
    /// <exception cref="InvalidOperationException">The selection is at another level; the message is the refusal.</exception>
    public long[] SelectedAt(SubObjectLevel level, string refusal) => Viewport.Selection.ActiveLevel == level
        ? [.. Viewport.Selection.GetSelected(level)]
        : throw new InvalidOperationException(refusal);

    public bool TryRun<TPlan>(WholeMeshCommand<TPlan> command) where TPlan : MeshPlan
    {
        // The user is not asked about the paint for an edit that would then be refused. Without paint, running it is the check.
        if (Object.HasPaint)
            command.ValidateFor(Poly, Object.SeamsOrNull);
        return Viewport.TryRunCommand(command);
    }
}
