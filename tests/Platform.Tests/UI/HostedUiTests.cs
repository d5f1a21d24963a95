/*
 * Runs the UI inside a full TestHost to cover what a bare panel cannot: loading documents from
 * disk with their error log, device input at a pixel density other than 1, and pictures as they
 * reach the screen. Tests change the tree, step the host so that the change takes effect, then
 * read layout, logged errors or a screenshot. Screen and screenshot positions count y upwards from
 * the bottom edge, whereas layout runs from the top.
 */
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.Platform.Tests.UI;

public class HostedUiTests
{
    [Theory]
    [InlineData("<Element></Ui>", "", "Part.xml")]
    [InlineData("<Buton/>", "", "Part.xml:1: <Buton>")]
    [InlineData("<Slider max='many'/>", "", "Part.xml:1: max")]
    [InlineData("<Label colour='red'/>", "", "Part.xml:1: <Label>")]
    [InlineData("<Include src='Gone.xml'/>", "", "Gone.xml")]
    [InlineData("<Include src='Part.xml'/>", "", "circle")]
    [InlineData("<Ui/>", "\nLabel { colr: red; }", "Main.css:2: \"colr")]
    [InlineData("<Ui/>", "Label { width: wide; }", "Main.css:1: \"width")]
    [InlineData("<Ui/>", "Label + Label { width: 1px; }", "Main.css:1")]
    [InlineData("<Ui/>", "Label { color: var(--nothing); }", "Main.css:1: --nothing")]
    [InlineData("<Ui/>", "Label { width: 1px; ", "Main.css")]
    [InlineData("<Ui/>", "Label { width 1px; }", "Main.css")]
    public void ABadFileGivesOneLogLineAndTheRestLoads(string xml, string css, string logged)
    {
        using var host = new TestHost();
        string Write(string name, string text)
        {
            string path = Path.Combine(host.Host.Folders.Temp, name);
            File.WriteAllText(path, text);
            return path;
        }
        Write("Part.xml", xml);
        Write("Main.css", css);
        // The label comes after the style sheet and the include, so finding it with a height shows
        // that loading carried on past the faulty file.
        string main = Write("Main.xml", "<Ui><Style src='Main.css'/><Include src='Part.xml'/><Label name='last' text='x'/></Ui>");
        var root = host.World.CreateNode("UI").Add(new UiDocument(main)).Root;
        host.Step(2);

        Assert.Contains(logged, Assert.Single(host.Errors));
        Assert.True(root.Get("last").Layout.Height > 0);
    }

    [Fact]
    public void DeviceInputReachesTheTreeAtAnyDensity()
    {
        using var host = new TestHost();
        // 1600 x 800 pixels at density 2 make a panel of 800 x 400 units, hence the expected field
        // width of 800.
        host.Host.Screen.Resize(1600, 800, density: 2);
        var panel = host.Host.Ui;
        var field = panel.Root.Add(new TextField());
        host.Step();

        host.Click(panel.PanelToScreen(field.WorldBounds.Center));
        host.Type("你好");
        Assert.Equal(("你好", 800), (field.Value, field.Layout.Width));
        // The field sits at the top of the panel, so a Y between 372 and 400 shows that the text
        // input area is in panel units and measured up from the bottom.
        Assert.InRange(host.Input.TextInputArea!.Value.Y, 372, 400);

        // Screen point (10, 10) is near the bottom left corner, away from the field, so this click
        // ends text input and clears the area.
        host.Click(new Vector2(10, 10));
        Assert.Null(host.Input.TextInputArea);
    }

    [Fact]
    public void PicturesAreUprightLiveAndUnderWhatCoversThem()
    {
        using var host = new TestHost();
        Color32 red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), blue = new(0, 0, 255, 255);
        var pixels = new PixelImage(1, 40, red);
        // Rows 0 to 19 stay red and 20 to 39 become green. The screenshot must show red at y 5 and
        // green at y 35, so row 0 of an image is its bottom row.
        pixels.Pixels.AsSpan(20).Fill(green);
        using var texture = new Texture(pixels);
        var root = host.Host.Ui.Root;
        root.Style.Set("flex-direction: row; align-items: flex-end");
        foreach (var source in new ImageSource?[] { pixels, texture })
            root.Add(new Element { Style = { Width = 40, Height = 40, BackgroundImage = source } });
        // Covers x 40 to 50 of the second picture, so the sample at x 45 must be blue while the
        // one at x 70 still shows the texture.
        root.Children[1].Add(new Element { Style = { Width = 10, FlexGrow = 1, BackgroundColor = blue } });
        host.Step();

        var shot = host.Screenshot();
        Assert.Equal([red, green, red, green, blue], new[] { shot[20, 5], shot[20, 35], shot[70, 5], shot[70, 35], shot[45, 5] });

        // Draws whatever is still pending, so that after one more idle step DrawWindow returns
        // false because nothing has changed.
        host.Graphics.DrawWindow();
        host.Step();
        Assert.False(host.Graphics.DrawWindow());
        // Only the texture's content changes here, not the element. The next DrawWindow must still
        // notice it and return true.
        texture.Upload(new PixelImage(1, 40, blue).Bytes);
        host.Step();
        Assert.True(host.Graphics.DrawWindow());
        Assert.Equal(blue, host.Screenshot()[70, 35]);
        Assert.Empty(host.Errors);
    }
}
