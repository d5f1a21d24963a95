/*
 * Builds a model from one to four inputs: views that include a front, or a single task id alone.
 */
namespace Velk.App.Generation.Tripo;

public sealed class MultiviewModelRequest
{
    public MultiviewInput[]? Inputs { get; set; }
    public string Model { get; set; } = AppBuildConfig.ModelVersionP1SmartMesh;
    public int FaceLimit { get; set; } = TripoOperationCatalog.DefaultFaceLimit;
    public bool Texture { get; set; } = true;
    public bool Pbr { get; set; }
}
