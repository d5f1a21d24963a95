using Velk.Core.Mesh.UV;

namespace Velk.Core.Mesh;

/// <summary>A command that keeps the object's UV seams in step with its edit. Bind them before the first execution.</summary>
public interface ISeamCommand
{
    void BindSeams(UvSeamSet? seams);
}
