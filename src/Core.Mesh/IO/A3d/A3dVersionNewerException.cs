namespace Velk.Core.Mesh.IO;

/// <summary>The file is not damaged: a later version of the program wrote it.</summary>
public sealed class A3dVersionNewerException(int foundVersion, int supportedVersion)
    : Exception($"A3D-ARCH-VERSION-NEWER 文件 schemaVersion={foundVersion} 高于当前支持 {supportedVersion}")
{
    public int FoundVersion { get; } = foundVersion;
    public int SupportedVersion { get; } = supportedVersion;
}
