/*
 * Covers style sheets that are parsed before a panel asks for them. PreparsedStyleSheets.Start
 * works from the asset folder, and Take hands over a result by path and text, giving null when
 * there is nothing to hand over. The first test calls Take directly; the second goes through a
 * host, whose panel takes the sheet on loading and only then logs its errors.
 */
using Velk.Platform.Storage;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.Platform.Tests.UI;

public class PreparsedStyleSheetTests
{
    [Fact]
    public void ASheetParsedAheadIsHandedOutOnceAndOnlyForTheTextThatWasParsed()
    {
        var assets = Directory.CreateTempSubdirectory("assets");
        try
        {
            var folders = new AppFolders(assets.FullName, assets.FullName, assets.FullName);
            // The sheets are written before Start, so that they exist when it looks through the
            // folder, including the nested one.
            Write(assets, "ui/Plain.css", "Label { width: 12px; } Button, Toggle { height: 3px; }");
            Write(assets, "ui/panels/Deep.css", "Label { height: 4px; }");
            var ahead = PreparsedStyleSheets.Start(folders);

            var plain = ahead.Take("ui/Plain.css", "Label { width: 12px; } Button, Toggle { height: 3px; }");
            // A selector list counts once per selector: Label, Button and Toggle make three rules
            // out of two blocks.
            Assert.Equal(3, plain?.Rules.Count);
            Assert.Null(ahead.Take("ui/Plain.css", "Label { width: 12px; } Button, Toggle { height: 3px; }"));
            // The file says 4px and the caller 5px, so the parsed sheet does not match the text
            // and must not be used.
            Assert.Null(ahead.Take("ui/panels/Deep.css", "Label { height: 5px; }"));
            Assert.Null(ahead.Take("ui/Missing.css", ""));
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    [Fact]
    public void WhatASheetParsedAheadCannotUnderstandIsLoggedOnceWhenThePanelTakesIt()
    {
        using var host = TestHost.WithAssets(
            assets => Write(assets, "ui/Faulty.css", "\nLabel { colr: red; }\nLabel { width: 7px; }"), preparse: true);
        var label = host.Host.Ui.Root.Add(new Label());
        host.Host.Ui.LoadStyleSheet("ui/Faulty.css");
        // Loading the sheet a second time must not log its error again.
        host.Host.Ui.LoadStyleSheet("ui/Faulty.css");
        host.Step();

        Assert.Contains("ui/Faulty.css:2: \"colr", Assert.Single(host.Errors));
        Assert.Equal(7, label.Layout.Width);
        // The path and text match the file exactly, so null here shows that the panel already took
        // the prepared sheet. The width of 7 above shows that the rule after the faulty one still
        // applies.
        Assert.Null(host.Host.StyleSheets!.Take("ui/Faulty.css", File.ReadAllText(host.Host.Folders.Asset("ui/Faulty.css"))));
    }

    private static void Write(DirectoryInfo root, string name, string text) => Write(root.FullName, name, text);

    private static void Write(string root, string name, string text)
    {
        string path = Path.Combine(root, name);
        // Makes nested folders such as ui/panels as needed and does nothing if they already exist.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
