namespace Velk.Core.Mesh.Undo;

/// <summary>Lets a command tell the history budget how many bytes it keeps alive.</summary>
public interface IUndoMemoryCost
{
    long EstimatedRetainedBytes { get; }
}
