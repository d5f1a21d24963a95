/*
 * Checks flex layout by building small element trees and comparing the boxes they get with exact
 * numbers. The XML goes through a UiRig, whose constructor already runs one frame, so Layout can
 * be read at once; a tree changed afterwards needs another Step before its boxes are up to date.
 * Two of the tests also rely on the rig's panel being 400 x 300 units.
 */
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

public class FlexLayoutTests
{
    private const string Row = "flex-direction:row;";

    // A 200 x 100 container; children's styles and their expected "x y width height" are separated by bars.
    [Theory]
    [InlineData("", "height:20px|height:30px", "0 0 200 20|0 20 200 30")]
    [InlineData("padding:10px;border:2px solid black;gap:5px", "height:20px|flex-grow:1", "12 12 176 20|12 37 176 51")]
    [InlineData(Row, "flex:1|flex:3", "0 0 50 100|50 0 150 100")]
    [InlineData(Row, "flex:1|flex:1|flex:1", "0 0 67 100|67 0 66 100|133 0 67 100")]
    [InlineData(Row, "flex:1;max-width:40px|flex:1|flex:1;min-width:100px", "0 0 40 100|40 0 60 100|100 0 100 100")]
    [InlineData(Row, "flex-basis:300px|flex-basis:100px", "0 0 150 100|150 0 50 100")]
    [InlineData(Row, "width:150px|width:150px;flex-shrink:1", "0 0 150 100|150 0 50 100")]
    [InlineData(Row, "width:25%;height:50%;margin:5px|width:10px", "5 5 50 50|60 0 10 100")]
    [InlineData(Row + "justify-content:space-between", "width:20px|width:20px|width:20px", "0 0 20 100|90 0 20 100|180 0 20 100")]
    [InlineData(Row + "justify-content:center;align-items:center", "width:20px;height:20px", "90 40 20 20")]
    [InlineData(Row + "align-items:flex-end", "width:9px;height:20px|width:9px;align-self:stretch", "0 80 9 20|9 0 9 100")]
    [InlineData(Row, "width:20px|width:20px;margin-left:auto", "0 0 20 100|180 0 20 100")]
    [InlineData(Row + "flex-wrap:wrap;gap:4px 10px", "width:120px;height:20px|width:80px;height:30px|flex-grow:1",
        "0 0 120 20|0 24 80 30|90 24 110 30")]
    [InlineData("", "height:20px;display:none|height:20px", "0 0 0 0|0 0 200 20")]
    [InlineData("padding:10px", "position:absolute;inset:5px|position:absolute;right:0;bottom:10%;width:20px;height:20px",
        "5 5 190 90|180 70 20 20")]
    [InlineData("align-items:center;justify-content:center", "position:absolute;width:20px;height:20px", "90 40 20 20")]
    [InlineData("", "height:20px;left:5px;top:3px|height:20px;min-height:30px;max-height:10px", "5 3 200 20|0 20 200 30")]
    public void ChildrenAreLaidOut(string container, string children, string expected)
    {
        // Free space or overflow is shared out before rounding. Bases of 300 and 100 in 200 units
        // shrink in proportion to 150 and 50, while a plain width of 150 stays and only its
        // neighbour with flex-shrink gives way. With limits of at most 40 and at least 100, the
        // middle item gets the 60 left over.
        string items = string.Concat(children.Split('|').Select(style => $"<Element style='{style}'/>"));
        using var ui = new UiRig($"<Element name='box' style='width:200px;height:100px;{container}'>{items}</Element>");

        // Edges are rounded, not widths: three equal shares of 200 end at 66.7, 133.3 and 200,
        // giving widths of 67, 66 and 67 with no gap between them. An element with display:none
        // still appears here, as "0 0 0 0".
        var boxes = ui["box"].Children.Select(child => child.Layout).Select(box => $"{box.X} {box.Y} {box.Width} {box.Height}");
        Assert.Equal(expected, string.Join('|', boxes));
    }

    /// <summary>
    /// Full-width characters at 10px fit five to a 55px line. The case with "。" needs three lines
    /// for ten characters because that mark may not start a line, so "五" moves down with it. An
    /// explicit line break still counts under nowrap; it is written as &amp;#10; because XML turns
    /// a raw newline in an attribute into a space.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六", "", 2)]
    [InlineData("一二三四五六", "white-space:nowrap", 1)]
    [InlineData("一二三四五。一二三四", "", 3)]
    [InlineData("wrap these words", "", 2)]
    [InlineData("a&#10;b", "white-space:nowrap", 2)]
    public void TextWraps(string text, string style, int lines)
    {
        using var ui = new UiRig($"<Label name='a' text='{text}' style='width:55px;font-size:10px;line-height:20px;{style}'/>");
        Assert.Equal(lines * 20, ui["a"].Layout.Height);
    }

    [Fact]
    public void OnlyTheScrollViewOfALimitedCardGivesWay()
    {
        // The card may take 50% of the 300-unit panel, so 150. The button keeps its 28 and the
        // scroll view gets the remaining 122, although its content is 900 high.
        using var ui = new UiRig("""
            <Element name="card" style="position:absolute;max-height:50%">
              <Element><Button name="ok" text="OK"/></Element>
              <Element><ScrollView name="list"><Element style="height:900px"/></ScrollView></Element>
            </Element>
            """);
        Assert.Equal([150, 28, 122], new[] { "card", "ok", "list" }.Select(name => ui[name].Layout.Height));
    }

    [Fact]
    public void GeometryChangesAreReportedOnlyWhenReal()
    {
        using var ui = new UiRig();
        var box = ui.Root.Add(new Element { Style = { FlexGrow = 1 } });
        var widths = new List<float>();
        box.GeometryChanged += _ => widths.Add(box.Resolved.Width);
        // The box was added after the rig's own first frame, so it has not been laid out and its
        // resolved width is not a number yet.
        Assert.True(float.IsNaN(box.Resolved.Width));

        // The empty change lets the first layout report 400. The added label leaves the box's size
        // as it was and must report nothing, narrowing the root reports 250, and hiding the box
        // reports 0.
        Action[] changes =
            [() => { }, () => box.Add(new Label("x")), () => ui.Root.Style.Width = 250, () => box.Displayed = false];
        foreach (var change in changes)
        {
            change();
            ui.Step();
        }
        Assert.Equal([400, 250, 0], widths);
    }
}
