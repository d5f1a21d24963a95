using Velk.App.EditorTools;

namespace Velk.Smoke;

public static class Catalog
{
    private static readonly Window[] BothSizes = [Window.Standard, Window.Smallest];

    public static readonly Scenario[] All =
    [
        // Its lasso step needs a scale other than 1, and its UV steps a low canvas.
        Scenario.Of<PlayModeSmoke>() with { Windows = [new Window(1600, 900, UiScale: 1.5f)] },
        Scenario.Of<GenerationPanelSmoke>(),
        Scenario.Of<GenerationSmoke>(),
        Scenario.Of<ImportSettingsSmoke>(),
        Scenario.Audit(nameof(KorvaneStudioSmoke), KorvaneStudioSmoke.Run),
        Scenario.Audit(nameof(UiViewportAuditSmoke), UiViewportAuditSmoke.Run) with { Windows = BothSizes },
        Scenario.Audit(nameof(SelectionUiAuditSmoke), SelectionUiAuditSmoke.Run) with { Windows = BothSizes },
        Scenario.Of<M4WrapUpSmoke>(),
        // It paints on the default model, which must be the current and first object.
        Scenario.Of<PaintStage3Smoke>() with { WantsFixture = false },
        Scenario.Of<SubdivPanelSmoke>(),
        Scenario.Of<SubdivRenderSmoke>(),
        Scenario.Of<SubdivStrategySmoke>(),
        Scenario.Of<UpdateSmoke>(),
    ];
}
