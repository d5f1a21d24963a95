using System.Reflection;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every way a press can end, through the real pointer and frame loop: a release, focus taken away, Escape or a second
/// button, a timer, a threshold, or a history that could not keep the step. Each end does what the user chose or nothing,
/// and says so in words where that is not obvious. A row runs its press on a fresh studio and tells what the end left.
/// </summary>
/// <remarks>Each kind of press keeps its rows in a partial file of its own, as a static dictionary of <see cref="Road"/>.</remarks>
public partial class PressEndTests
{
    // Gathered on first use: the partial files' fields are initialised in no fixed order.
    private static readonly Lazy<Dictionary<string, Road>> Roads = new(() => typeof(PressEndTests)
        .GetFields(BindingFlags.NonPublic | BindingFlags.Static)
        .Where(field => field.FieldType == typeof(Dictionary<string, Road>))
        .SelectMany(field => (Dictionary<string, Road>)field.GetValue(null)!)
        .ToDictionary());

    public static TheoryData<string> Names => [.. Roads.Value.Keys.Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Names))]
    public void EachEndDoesWhatTheUserChoseOrNothing(string road)
    {
        var (run, expected) = Roads.Value[road];
        Assert.Equal(expected, run());
    }

    /// <summary>One way a press ends: the run makes its own studio and tells in words what the end left.</summary>
    internal readonly record struct Road(Func<string> Run, string Expected);
}
