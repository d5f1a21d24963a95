/*
 * Runs the whole modeling session as one ordered checklist. Run first confirms that the scene has
 * its root and model binder, waits for the fixture, runs the object steps and then walks through
 * Sections. The sections work on the same document, viewport and undo history, so what one leaves
 * behind is the starting point of the next.
 */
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
        ("S18-S22", RunTopologySteps),
        ("S23-S26", RunTransformCommandSteps),
        ("S27-S31", RunDeleteLevelSteps),
        ("S32-S37", RunPieContextSteps),
        ("S38-S40", RunObjectTrsSteps),
        ("S42-S43", RunVertexConnectSteps),
        ("S44-S45", RunConnectEdgesSteps),
        ("S49-S50", RunObjectOpSteps),
        ("S51", RunSmoothingGroupSteps),
        ("S54", RunParamCardSteps),
        ("S47-S48", RunLassoFixSteps),
        ("S61", RunUvCheckerSteps),
        ("S62", RunUvEditorSteps),
        ("S63", RunUvSeamUnwrapSteps),
        ("S66", RunUvMoveSteps),
        ("S67", RunUvTransformSteps),
        ("S68", RunUvXformValueSteps),
        ("S69", RunUvShareSteps),
        ("S70", RunUvPackSteps),
        ("S77", RunGestureV232Steps),
        ("S71", RunRenderModeUiSteps),
        ("S72", RunProjectIoSteps),
        ("S73", RunExportSteps),
        ("S74", RunAutosaveSteps),
    ];

    protected override IEnumerator Run()
    {
        // The second check is evaluated only if the first passes, and a failure of either ends the
        // run before anything touches the scene.
        if (!Step(Find<SceneRoot>() is not null, "S01 SceneRoot 存在")
            || !Step(Find<SceneModelBinder>() is not null, "S02 SceneModelBinder 存在"))
            yield break;
        yield return null;
        yield return WaitForFixture();
        yield return RunObjectSteps();
        foreach (var (ids, steps) in Sections)
        {
            // Looked up again before each section, because an earlier one may have lost the
            // viewport or camera. The loss is then reported under that section's ids, such as
            // "S44-S45", and the loop goes on to the next.
            if (Find<SceneViewport>() is null)
                Step(false, $"{ids} SceneViewport 缺失");
            else if (FindCamera() is null)
                Step(false, $"{ids} 相机缺失");
            else
                yield return steps();
        }
    }
}
