/*
 * Chooses between a direction per vertex and one for all.
 */
namespace Velk.Core.Mesh.Topology;

public enum PushPullMode : byte
{
    FaceNormal,
    GroupNormal,
}
