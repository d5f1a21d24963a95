/*
 * Checks which style declaration wins for an element and when styles are worked out again. UiRig
 * builds a panel from the markup in Tree and a style sheet, and the tests read Resolved, which
 * holds the values after cascade, inheritance and variables. The element under test is the button
 * called it, which rules can match by name, type or class. Changes to classes and state are
 * followed by a Step or UpdateLayout before the result is read.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

public class CascadeTests
{
    /// <summary>
    /// The label after the button matters: it keeps the button from being a last child until the
    /// button is brought to the front.
    /// </summary>
    private const string Tree = """
        <Element name="outer" class="panel">
          <Element class="row"><Button name="it" class="a b" text="x"/><Label/></Element>
        </Element>
        """;

    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// The button must end up red whether that is decided by specificity, order, inheritance or a
    /// variable. In the third case one id (1,0,0) beats four classes (0,4,0), although the blue
    /// rule comes later.
    /// </summary>
    [Theory]
    [InlineData(".a{color:blue} .b{color:red}")]
    [InlineData(".a{color:red} Button{color:blue}")]
    [InlineData("#it{color:red} .panel .row .a.b{color:blue}")]
    [InlineData(".panel .a{color:red} .a{color:blue}")]
    [InlineData(".row > .a{color:red} .panel > .a{color:blue}")]
    [InlineData("Label, TextElement{color:red}")]
    [InlineData(".panel{color:red}")]
    [InlineData("*{color:blue} .a:first-child:not(.c){color:red} .a.b:last-child{color:blue}")]
    [InlineData(":root{--x:#00f} .row{--x:#f00} .a{color:var(--x)}")]
    [InlineData(":root{--y:var(--x); --x:rgb(255, 0, 0)} .a{color:var(--y)}")]
    [InlineData(".a{color:var(--missing, rgba(255, 0, 0, 1))}")]
    [InlineData(".a{color:blue; color:red}")]
    [InlineData(".a{color:red} .a:hover, .a:disabled, .a:focus{color:blue}")]
    public void TheRedRuleWins(string css)
    {
        using var ui = new UiRig(Tree, css);
        Assert.Equal(Red, ui["it"].Resolved.Color);
    }

    [Theory]
    [InlineData("padding: 1px 2px 3px", "2 1 2 3")]
    [InlineData("--p: 4px; padding: var(--p) 0; padding-left: 9px", "9 4 0 4")]
    [InlineData("padding-left: 9px; --p: 4px; padding: var(--p)", "4 4 4 4")]
    [InlineData("padding: 0; border: 1px solid red; border-top: none", "1 0 1 1")]
    [InlineData("padding: 0; --c: #fff; border-bottom: 2px solid var(--c)", "0 0 0 2")]
    [InlineData("padding: 0; border: 1px solid red; border: 0", "0 0 0 0")]
    public void ShorthandsAndLonghandsApplyInOrder(string declarations, string insets)
    {
        using var ui = new UiRig(Tree, $"* > Button {{ {declarations} }}");
        // Summing padding and border lets one string cover both. In the first case, 1px 2px 3px
        // means top 1, sides 2 and bottom 3, which prints as left 2, top 1, right 2, bottom 3.
        var sum = ui["it"].Resolved.Padding + ui["it"].Resolved.Border;
        Assert.Equal(insets, $"{sum.Left} {sum.Top} {sum.Right} {sum.Bottom}");
    }

    public static TheoryData<string> Conditions => [.. Changes.Keys];

    /// <summary>
    /// A key is both the selector under test and the lookup for the change that makes it match, so
    /// editing a selector here changes the style sheet of its case too.
    /// </summary>
    private static Dictionary<string, Action<UiRig>> Changes => new()
    {
        [".row:hover .a"] = ui => ui.Pointer(InputEventKind.PointerMove, ui["it"].WorldBounds.Center),
        [".a:active"] = ui => ui.Pointer(InputEventKind.PointerDown, ui["it"].WorldBounds.Center),
        [".a:focus"] = ui => ui["it"].Focus(),
        [".a:disabled"] = ui => ui["outer"].Enabled = false,
        [".dark .a"] = ui => ui.Root.AddClass("dark"),
        [".panel:not(.panel.x) .z, .x .a"] = ui => ui["outer"].AddClass("x"),
        [".a:last-child"] = ui => ui["it"].BringToFront(),
        [".panel > .a"] = ui => ui["outer"].Add(ui["it"]),
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void ARuleStartsToApplyWhenItsConditionComesTrue(string selector)
    {
        using var ui = new UiRig(Tree, selector + "{color:red}");
        // Without this check, a rule that matched from the start would pass as well.
        Assert.NotEqual(Red, ui["it"].Resolved.Color);
        Changes[selector](ui);
        ui.Step();
        Assert.Equal(Red, ui["it"].Resolved.Color);
    }

    [Fact]
    public void EndlessCombinationsOfClassesDoNotFillTheStyleCacheForEver()
    {
        // Adding 2 to the rounded-down logarithm gives more than twice as many combinations as the
        // cache may hold: a limit of 1000 would give 9 + 2 = 11 switches, or 2048 combinations.
        int switches = int.Log2(Cascade.MaxCachedStyles) + 2;
        string css = string.Concat(Enumerable.Range(0, switches).Select(bit => $".s{bit}{{--v{bit}:1}}"));
        using var ui = new UiRig(Tree, css + ":root{--x:red} .a{color:var(--x)}");
        for (int combination = 0; combination < 1 << switches; combination++)
        {
            for (int bit = 0; bit < switches; bit++)
                ui["outer"].SetClass($"s{bit}", (combination >> bit & 1) != 0);
            ui.Panel.UpdateLayout();
        }

        Assert.InRange(ui.Root.Computed.Context.Styles.Count, 1, Cascade.MaxCachedStyles);
        Assert.Equal(Red, ui["it"].Resolved.Color);
    }

    [Fact]
    public void InlineBeatsSheetsAndDisplayIsEachElementsOwn()
    {
        using var ui = new UiRig(Tree, "#outer{display:none; color:blue} .gone{display:none}");
        var it = ui["it"];
        Assert.True(it.Displayed && !it.DisplayedInHierarchy);
        Assert.Null(ui["outer"].Style.Display);

        it.AddClass("gone");
        ui["outer"].Style.Color = Red;
        ui.Step();
        // The color comes from outer's inline style, which beats the #outer rule, and it is
        // inherited although outer is hidden.
        Assert.Equal((Display.None, Red), (it.Resolved.Display, it.Resolved.Color));

        it.Style.Display = Display.Flex;
        // Read without a step: an inline value shows in Resolved at once and beats the .gone rule.
        Assert.Equal(Display.Flex, it.Resolved.Display);
    }

    [Fact]
    public void AThemeChangeRedrawsPaintersWithTheNewCustomProperty()
    {
        using var ui = new UiRig(Tree, ".dark{--ui-accent:red}");
        var (canvas, seen) = (ui.Root.Add(new Element()), new List<Color?>());
        canvas.Draw += _ => seen.Add(canvas.Resolved.CustomColor("--ui-accent"));
        ui.Step();
        ui.Step();
        ui.Root.AddClass("dark");
        ui.Step();
        // Three steps give only two draws, because the second step changes nothing. The first
        // color is the value that --ui-accent has before .dark applies.
        Assert.Equal([Color.FromRgb(0x2f7bf5), Red], seen);
    }
}
