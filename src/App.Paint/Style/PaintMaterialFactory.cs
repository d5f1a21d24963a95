using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Paint;

public static class PaintMaterialFactory
{
    /// <summary>The packaged material, else the named shader, else the lit one. The log tells which.</summary>
    public static Material CreateFrom(string resourcePath, string shaderName, string tag)
    {
        var material = Material.LoadOrFallBack(resourcePath, shaderName, out string source);
        Log.Info($"{tag} 材质来源={source} shader={material.Shader?.Name ?? "NULL"}");
        return material;
    }
}
