using System.Runtime.CompilerServices;

namespace Velk.Core.Mesh.Undo;

internal static class FaceList
{
    /// <summary>A command's own copy of its face ids; an empty list is refused with <paramref name="message"/>.</summary>
    public static int[] CopyNonEmpty(
        IReadOnlyList<int> faces, string message = "至少一个面", [CallerArgumentExpression(nameof(faces))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(faces, name);
        return faces.Count > 0 ? [.. faces] : throw new ArgumentException(message, name);
    }
}
