namespace Velk.App.Generation.Tripo;

/// <summary>The production operations. Task records on disk hold these numbers.</summary>
public enum TripoOperation
{
    ImageModel = 0,
    MultiviewImages = 1,
    MultiviewModel = 2,
    Segment = 3,
    SmartSegment = 4,
    Decimate = 5,
    Complete = 6,
    RigCheck = 7,
    Rig = 8,
    Retarget = 9,
    Convert = 10,
    PartTexture = 11,
}
