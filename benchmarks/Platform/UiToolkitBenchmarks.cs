/*
 * Times a UI panel of about 2,000 elements in three situations: everything restyled, one label
 * changed, and nothing changed. Build fills four scrolling columns with cards and updates the
 * panel once, so the first layout is not measured. The benchmarks share that panel and leave their
 * last state to the next call.
 */
using BenchmarkDotNet.Attributes;
using Velk.Platform.Services;
using Velk.Platform.Storage;
using Velk.Platform.UI;

namespace Velk.Benchmarks;

public class UiToolkitBenchmarks
{
    private const int ElementCount = 2000;
    private const int RowsInCard = 8;

    /// <summary>
    /// The compact class redefines variables that the other rules and the controls read, so
    /// toggling it on the root reaches the elements below.
    /// </summary>
    private const string Css = """
        :root { flex-direction: row; --pad: 8px; }
        .compact { --pad: 4px; --ui-text: #e4e7ec; --ui-font-size: 12px; --ui-control-height: 24px; }
        .column { flex: 1; }
        .card { margin: 4px; padding: var(--pad); gap: 4px; border: 1px solid var(--ui-border); }
        .row { flex-direction: row; align-items: center; gap: var(--pad); }
        .card > .row:hover { background-color: var(--ui-control); }
        .compact .row Button { padding: 0 4px; }
        .card .caption { flex-grow: 1; }
        """;

    private UiPanel _panel = null!;
    private Label _label = null!;
    private double _now;

    [GlobalSetup]
    public void Build()
    {
        string temp = Path.GetTempPath();
        _panel = new UiPanel(new AppFolders(temp, temp, AppFolders.PackagedAssets), DeviceServices.CreateFakes());
        _panel.AddStyleSheet(StyleSheet.Parse(Css, "Benchmark.css"));
        var root = _panel.Root;
        for (int i = 0; i < 4; i++)
            root.Add(new ScrollView { Classes = "column" });
        // Deals cards to the columns in turn. The count is checked only between cards, so the
        // total can pass 2,000 by part of a card.
        for (int i = 0; root.FindAll().Count < ElementCount; i++)
            root.Children[i % root.Children.Count].Add(Card());
        _label = root.FindAll<Label>("caption")[100];
        _panel.Update();
    }

    [GlobalCleanup]
    public void Close() => _panel.Dispose();

    [Benchmark(Description = "Restyle and lay out 2,000 elements (8 ms)")]
    public void FullRestyle()
    {
        // Each call flips the class, so there is a real change of style every time.
        _panel.Root.ToggleClass("compact");
        _panel.UpdateLayout();
    }

    [Benchmark(Description = "Change one label among 2,000 elements (0.3 ms)")]
    public void OneLabel()
    {
        // Swaps between two texts, since setting the same one again would be no change.
        _label.Text = _label.Text == "顶点" ? "已选择 12 个面" : "顶点";
        _panel.Update();
    }

    [Benchmark(Description = "Idle UI frame with 2,000 elements (0 B)")]
    public void Idle()
    {
        // Moves the panel's clock on by a sixtieth of a second per call.
        _panel.Tick(_now += 1 / 60.0);
        _panel.Update();
    }

    private static Element Card()
    {
        var card = new Element("", "card");
        for (int i = 0; i < RowsInCard; i++)
        {
            Element control = i % 2 == 0 ? new Toggle() : new FloatField("", i);
            card.Add(new Element("", "row")).Add(new Label($"参数 {i}", "caption"), control, new Button("应用"));
        }
        return card;
    }
}
