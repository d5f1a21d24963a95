namespace Velk.Core.Mesh.IO;

/// <summary>
/// The file is whole, but the studio declines it before anything changes: it could not be saved again, or it holds values
/// that no mesh may hold. The message says why in words for the user.
/// </summary>
public sealed class A3dRefusedException(string message) : Exception(message);
