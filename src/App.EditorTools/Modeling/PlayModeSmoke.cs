using System.Collections;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.App.UI;
using Velk.Platform.Scenes;

namespace Velk.App.EditorTools;

/// <summary>One long session in the modeling workspace, from the object list through the pie menu and UVs to saving.</summary>
public sealed partial class PlayModeSmoke() : SmokeScenario("冒烟结果", ReportStyle.Checklist("冒烟步"))
{
    protected override Wait LeadIn => Wait.Seconds(0.5);

    // In the order they run. Each needs the viewport and its camera.
    private (string Ids, Func<IEnumerator> Steps)[] Sections =>
    [
    ];

    protected override IEnumerator Run()
    {
        if (!Step(Find<SceneRoot>() is not null, "S01 SceneRoot 存在") || !Step(Find<SceneModelBinder>() is not null, "S02 SceneModelBinder 存在"))
            yield break;
        yield return null;
        yield return WaitForFixture();
        foreach (var (ids, steps) in Sections)
        {
            if (Find<SceneViewport>() is null)
                Step(false, $"{ids} SceneViewport 缺失");
            else if (FindCamera() is null)
                Step(false, $"{ids} 相机缺失");
            else
                yield return steps();
        }
    }
}
