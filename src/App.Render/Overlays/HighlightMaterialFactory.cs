/*
 * Loads overlay materials of two kinds, which differ in resource path, shader name and log tag.
 * Both go through one loader, which fetches a material on every call and keeps the tags already
 * logged in a set shared through the current host.
 */
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>Makes the overlay renderers' materials, and logs once for each kind where it came from.</summary>
public static class HighlightMaterialFactory
{
    public const string ResourcePath = "Materials/Velk-Highlight";
    public const string GizmoResourcePath = "Materials/Velk-Gizmo";

    private sealed class LoggedTags : HashSet<string>;

    public static Material Create() => CreateFrom(ResourcePath, "Velk/Highlight", "[Highlight]");

    public static Material CreateGizmo() => CreateFrom(GizmoResourcePath, "Velk/Gizmo", "[Gizmo]");

    private static Material CreateFrom(string resourcePath, string shaderName, string tag)
    {
        var material = Material.LoadOrFallBack(resourcePath, shaderName, out string source);
        // Add returns false for a tag already in the set, so later materials of that kind skip the
        // log.
        if (Host.Current.Shared<LoggedTags>().Add(tag))
        {
            Log.Info($"{tag} 材质来源={source} shader={material.Shader?.Name ?? "NULL"} "
                + $"supportsInstancing={Host.Current.Graphics.IsAvailable} gpu={GraphicsDevice.ApiName}");
        }
        return material;
    }
}
