using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Undo;

namespace Velk.Core.Mesh;

/// <summary>Changes an object's subdivision settings; the mesh is not touched.</summary>
/// <remarks>Requires a cache and settings that differ from the old ones: a change to the same settings is no step.</remarks>
/// <exception cref="ArgumentNullException">No cache.</exception>
/// <exception cref="ArgumentException">The same settings as before ("同值细分设置不产生命令（S09 无操作不入栈）").</exception>
public sealed class SubdivSettingsCommand : IUndoCommand
{
    private readonly SubdivCache _cache;
    private readonly SubdivSettings _old;
    private readonly SubdivSettings _new;

    public SubdivSettingsCommand(Guid targetGuid, SubdivCache cache, SubdivSettings oldSettings, SubdivSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(cache);
        if (oldSettings == newSettings)
            throw new ArgumentException("同值细分设置不产生命令（S09 无操作不入栈）", nameof(newSettings));
        (TargetGuid, _cache, _old, _new) = (targetGuid, cache, oldSettings, newSettings);
    }

    public UndoCommandType CommandType => UndoCommandType.NurmsToggle;
    public Guid TargetGuid { get; }

    public void Execute(EditablePoly poly) => _cache.SetSettings(_new);

    public void Revert(EditablePoly poly) => _cache.SetSettings(_old);
}
