namespace Velk.Core.Mesh.IO;

/// <summary>Another process held a lock for longer than the taker would wait.</summary>
public sealed class FileLockHeldException(string message) : IOException(message);
