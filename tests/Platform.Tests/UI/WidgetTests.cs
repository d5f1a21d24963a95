/*
 * Exercises the input widgets through the pointer and key events a user would cause, then compares
 * values, shown text and change notifications. Most tests build their widget from XML in a UiRig
 * and rely on its helpers stepping the panel after each event. Expected numbers follow from fixed
 * sizes set in the markup or style, such as 10px text or rows 50 high.
 */
using Velk.Platform.Input;
using Velk.Platform.UI;

namespace Velk.Platform.Tests.UI;

public class WidgetTests
{
    // Each field starts with "one two" and takes the focus by Tab, which selects all of a single line.
    [Theory]
    [InlineData("", "'x", "x")]
    [InlineData("", "Left 'x End Backspace", "xone tw")]
    [InlineData("", "End Control+Backspace Home Control+Delete", " ")]
    [InlineData("", "End Control+Shift+Left Control+X Home Control+V", "twoone ")]
    [InlineData("", "End 'a 'b Left 'c Control+Z Control+Z Control+Y", "one twoab")]
    [InlineData("", "'😀😀 Left Backspace", "😀")]
    [InlineData("", "~ni Backspace ~nihao '你好", "你好")]
    [InlineData("", "'a\r\nb", "a b")]
    [InlineData("max-length='9'", "End '12345", "one two12")]
    [InlineData("read-only='true'", "'x Backspace Control+X", "one two")]
    [InlineData("masked='true'", "Control+C End Control+V", "one two")]
    [InlineData("multiline='true'", "Enter 'z Up Home '> Down '!", ">one two\nz!")]
    [InlineData("delayed='true'", "'x", "one two")]
    [InlineData("delayed='true'", "'x Enter", "x")]
    [InlineData("delayed='true'", "'x Tab", "x")]
    [InlineData("delayed='true'", "'x Escape Tab", "one two")]
    public void TextIsEdited(string attributes, string keys, string value)
    {
        // The button gives a second Tab somewhere to go, so the field loses focus and a delayed
        // value is committed.
        using var ui = new UiRig($"<TextField name='a' value='one two' {attributes}/><Button/>");
        // Some cases traced: Left drops the selection and goes to its start, hence "xone tw". An
        // emoji of two UTF-16 units is removed whole, composed text is replaced by the text
        // finally typed, and copying from a masked field puts nothing on the clipboard. With a
        // maximum of 9, the 7 characters of "one two" leave room for "12" only.
        ui.Keys("Tab " + keys);
        Assert.Equal(value, ui.Root.Get<TextField>("a").Value);
    }

    [Fact]
    public void ThePointerPlacesTheCaretAndSelects()
    {
        using var ui = new UiRig("<TextField name='a' value='一二三四 five' style='font-size:10px'/>");
        var input = ui.Root.Get<TextField>("a").Input;
        Vector2 At(float x) => input.LocalToWorld(input.ContentRect.Position + new Vector2(x, 10));

        // Characters are 10 wide, so 9 snaps to the boundary at 10 and 31 to the one at 30, which
        // selects the second and third characters.
        ui.Drag(At(9), At(31));
        Assert.Equal("二三", input.SelectedText);
        // Two clicks at one place select the word under the pointer.
        ui.Drag(At(50), At(50));
        ui.Drag(At(50), At(50));
        Assert.Equal("five", input.SelectedText);
    }

    /// <summary>
    /// While typing, the value follows but the text stays as typed, so "1.0" is not cut to "1"
    /// before the 5 arrives. Enter on unusable text restores the last good value. Enter without an
    /// edit must not round 0.1234567 to the 0.12346 that is shown.
    /// </summary>
    [Theory]
    [InlineData("'1 '. '0", 1, "1.0")]
    [InlineData("'1 '. '0 '5 Enter", 1.05f, "1.05")]
    [InlineData("'－２。５", -2.5f, "－２。５")]
    [InlineData("'abc Enter", 0.1234567f, "0.12346")]
    [InlineData("'NaN Enter", 0.1234567f, "0.12346")]
    [InlineData("Enter", 0.1234567f, "0.12346")]
    [InlineData("'-0 Enter", 0, "0")]
    public void ANumberFieldKeepsItsLastGoodValue(string keys, float value, string text)
    {
        using var ui = new UiRig("<FloatField name='a' value='0.1234567'/>");
        ui.Keys("Tab " + keys);
        var field = ui.Root.Get<FloatField>("a");
        Assert.Equal((value, text), (field.Value, field.Text));
    }

    [Fact]
    public void SettingAValueNotifiesAtOnceUnlessAskedNotTo()
    {
        var toggle = new Toggle { Enabled = false, Displayed = false };
        var seen = new List<bool>();
        toggle.Changed += seen.Add;
        // Subscribing the same handler twice must still give one call, as the single expected
        // entry shows. The toggle is disabled, hidden and in no panel, yet it notifies at once.
        toggle.Changed += seen.Add;
        toggle.Value = true;
        toggle.Value = true;
        toggle.SetValueWithoutNotify(false);
        Assert.Equal([true], seen);
    }

    [Fact]
    public void ASliderFollowsDragsKeysAndTypingWithinItsRange()
    {
        using var ui = new UiRig("<IntSlider name='a' value='35' min='20' max='40' show-input='true'/>");
        var slider = ui.Root.Get<IntSlider>("a");
        var seen = new List<int> { slider.Value };
        slider.Changed += seen.Add;

        // Pressing the middle of the rail gives 30, halfway from 20 to 40. The move ends outside
        // the panel, yet the slider still follows and stops at 20.
        ui.Drag(slider.FindByClass("slider__rail")!.WorldBounds.Center, new Vector2(-50, 200));
        // Right adds 1, giving 21, and Tab moves on to the input field. There 99 is limited to 40;
        // 77 gives 40 again, so it raises no event, but the text must still be set back to "40".
        ui.Keys("Right Tab '99 Enter '77 Enter");
        Assert.Equal([35, 30, 20, 21, 40], seen);
        Assert.Equal("40", slider.InputField.Text);
    }

    [Fact]
    public void ADropdownChoosesByPointerAndByKeys()
    {
        using var ui = new UiRig("<Dropdown name='a' choices='x,y,z' index='0'/>");
        var dropdown = ui.Root.Get<Dropdown>("a");
        ui.Click(dropdown);
        ui.Click(ui.Root.FindAll("dropdown__item")[2]);
        Assert.Equal("z", dropdown.Value);

        // Enter opens the list, Up goes from z to y and the second Enter takes it. The keys after
        // that end in Escape and must leave y chosen.
        ui.Keys("Enter Up Enter Down Up Escape");
        Assert.Equal((1, "y"), (dropdown.Index, dropdown.ShownText));
        // The list must be gone from the root once closed, leaving only the dropdown.
        Assert.Single(ui.Root.Children);
    }

    [Fact]
    public void AScrollViewScrollsWithinItsContent()
    {
        using var ui = new UiRig("<ScrollView name='a' style='height:100px'/>", "Button{height:50px}");
        var view = ui.Root.Get<ScrollView>("a");
        int clicks = 0;
        for (int i = 0; i < 6; i++)
            view.Add(new Button("row", () => clicks++));
        // Six rows of 50 make 300 units in a view of 100. Row 3 spans 150 to 200, so an offset of
        // 100 just brings it fully into view, and y 10 then falls on row 2.
        view.ScrollTo(view.Children[3]);
        ui.Step();
        ui.Step();
        Assert.Equal(100, view.ScrollOffset.Y);
        Assert.Same(view.Children[2], ui.Panel.Pick(new Vector2(10, 10)));

        // Dragging a finger down by 30 scrolls back from 100 to 70. The drag starts and ends over
        // buttons but must not count as a click.
        ui.Drag(new Vector2(10, 10), new Vector2(10, 40), InputEvent.FirstTouchPointerId);
        Assert.Equal((70, 0), (view.ScrollOffset.Y, clicks));
        // Scrolling far past the end stops at 300 - 100 = 200. Removing a row shortens the content
        // to 250, so the offset must drop to 150.
        ui.Wheel(new Vector2(10, 10), notchesUp: -9);
        Assert.Equal(200, view.ScrollOffset.Y);
        view.Children[0].RemoveFromParent();
        ui.Step();
        Assert.Equal(150, view.ScrollOffset.Y);
    }
}
