/*
 * Keeps one set of materials for showing objects: a lit pair, a gray pair, an edge line and a
 * checker. The two pairs are built at construction, and callers pick from them by whether the
 * object is current. The edge line and checker are made on first request. Callers receive the
 * shared instances, so a change to one shows on every object wearing it, and only Dispose here
 * should end them.
 */
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.Render;

/// <summary>The materials that all objects share. The current object is opaque and the others are see-through.</summary>
internal sealed class DisplayMaterials : IDisposable
{
    private const float OthersAlpha = 0.3f;
    private const float GrayLevel = 0.65f;
    private const float CheckerCells = 32f;

    private readonly Material _opaque = new(Shader.Find(Shader.LitName));
    private readonly Material _transparent;
    private readonly Material _grayOpaque;
    private readonly Material _grayTransparent;

    public DisplayMaterials()
    {
        // Order matters: the gray copies come last so that they inherit the surface setting,
        // blending and alpha set on the see-through material.
        _transparent = new Material(_opaque) { Color = _opaque.Color.WithAlpha(OthersAlpha) };
        _transparent.SetFloat("_Surface", 1f);
        _transparent.SetBlended(true);
        (_grayOpaque, _grayTransparent) = (GrayCopy(_opaque), GrayCopy(_transparent));
    }

    private Material? _edgeLine;
    private Material? _checker;

    public Material EdgeLine => _edgeLine ??= new Material(FindOrUnlit("Velk/EdgeLine")) { Color = EdgeLinesBuilder.EdgeColor };

    public Material Checker => _checker ??= CreateChecker();

    public Material Base(bool current) => current ? _opaque : _transparent;

    public Material Gray(bool current) => current ? _grayOpaque : _grayTransparent;

    /// <summary>All of them were made here, so all of them go.</summary>
    public void Dispose()
    {
        // Reads the fields, not the properties, so a material that was never requested is not
        // created just to be disposed.
        foreach (var material in (ReadOnlySpan<Material?>)[_opaque, _transparent, _grayOpaque, _grayTransparent, _edgeLine, _checker])
            material?.Dispose();
    }

    /// <summary>
    /// Only the colour channels are replaced; alpha carries over, so the see-through copy becomes
    /// (0.65, 0.65, 0.65, 0.3).
    /// </summary>
    private static Material GrayCopy(Material material) =>
        new(material) { Color = new Color(GrayLevel, GrayLevel, GrayLevel, material.Color.A) };

    private static Shader? FindOrUnlit(string name) => Shader.Find(name) ?? Shader.Find(Shader.UnlitName);

    private static Material CreateChecker()
    {
        var checker = Material.Load("Materials/Velk-Checker");
        if (checker == null)
        {
            Log.Warning("[Binder] Velk/Checker 材质模板缺失（Resources/Materials/Velk-Checker），改为运行时查找着色器；安装包可能未包含其变体");
            checker = new Material(FindOrUnlit("Velk/Checker"));
        }
        checker.SetFloat("_CheckerScale", CheckerCells);
        checker.SetFloat("_TileDim", 1f);
        return checker;
    }
}
