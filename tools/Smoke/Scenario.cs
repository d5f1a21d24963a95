using System.Collections;
using Velk.App.EditorTools;
using Velk.Platform.Scenes;

namespace Velk.Smoke;

public readonly record struct Window(int Width, int Height, float UiScale = 1)
{
    public static readonly Window Standard = new(1280, 720);
    public static readonly Window Smallest = new(736, 360);

    public override string ToString() => $"{Width}×{Height}";
}

/// <summary>A scenario and the studio it wants.</summary>
/// <param name="Start">Starts it on a node, and gives the test of whether it has ended.</param>
public sealed record Scenario(string Name, Func<Node, Func<bool>> Start)
{
    /// <summary>It runs once in each.</summary>
    public Window[] Windows { get; init; } = [Window.Standard];

    public bool WantsFixture { get; init; } = true;

    /// <summary>Parts of the errors that its steps make the studio log.</summary>
    public string[] ProvokedErrors { get; init; } = [];

    public static Scenario Of<T>() where T : SmokeScenario, new() => new(typeof(T).Name, node =>
    {
        T scenario = node.Add<T>();
        return () => scenario.HasEnded;
    });

    /// <summary>A scenario that is a bare routine.</summary>
    public static Scenario Audit(string name, Func<IEnumerator> run) => new(name, node =>
    {
        Routine routine = node.Add<RoutineOwner>().StartRoutine(run());
        return () => !routine.IsRunning;
    });

    private sealed class RoutineOwner : Component;
}
