using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The typed parameters of a distance inset, which its preview and its apply button share.</summary>
internal sealed record InsetOptions(float Distance, InsetMode Mode)
{
    public const string InvalidMessage = "请输入有限正距离，小数使用点号";
    public const string NoFacesMessage = "请先选择面";

    private const int GroupChoice = 1;

    /// <summary>Null when the distance is not a positive number.</summary>
    public static InsetOptions? Read(Element panel)
    {
        if (!NumberText.TryParseFinite(panel.Get<TextField>("obj-inset-distance").Value, out float distance) || distance <= 0)
            return null;
        bool asGroup = panel.Get<Dropdown>("obj-inset-distance-mode").Index == GroupChoice;
        return new InsetOptions(distance, asGroup ? InsetMode.Group : InsetMode.ByPolygon);
    }
}
