namespace Velk.Platform.Graphics;

/// <summary>A mesh to draw at a run of matrices, for one camera or for every camera that sees its layer.</summary>
public readonly record struct DrawCall(
    RenderMesh Mesh, Material Material, int FirstInstance, int InstanceCount, int Layer, Camera? Camera);
