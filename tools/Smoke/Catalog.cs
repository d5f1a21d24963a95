using Velk.App.EditorTools;

namespace Velk.Smoke;

public static class Catalog
{
    public static readonly Scenario[] All =
    [
        // Its lasso step needs a scale other than 1, and its UV steps a low canvas.
        Scenario.Of<PlayModeSmoke>() with { Windows = [new Window(1600, 900, UiScale: 1.5f)] },
    ];
}
