namespace Velk.Core.Mesh.UV;

/// <summary>Where an island goes: its new lower-left corner, its scale and whether it makes a quarter turn.</summary>
public readonly record struct UvPackPlacement(int Island, Vector2 TargetMin, float Scale, bool Rot90);
