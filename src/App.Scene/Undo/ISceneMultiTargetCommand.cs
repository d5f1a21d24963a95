namespace Velk.App.Scene;

/// <summary>A step that holds other objects besides its target.</summary>
public interface ISceneMultiTargetCommand
{
    bool ReferencesTarget(Guid guid);
}
