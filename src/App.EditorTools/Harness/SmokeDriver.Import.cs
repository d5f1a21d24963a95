using System.Collections;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

// Imports, which run on a worker thread.
public static partial class SmokeDriver
{
    public const string ImportCaption = "导入";

    public static int ObjectCount => Doc.Objects.Count;

    public static Button? ImportDialogButton => FindButton(Root.Find("import-dialog-overlay"), ImportCaption);

    /// <summary>Presses a button that starts an import, and waits until the document has changed.</summary>
    public static IEnumerator PressAndImport(Button? button)
    {
        if (button is null)
            yield break;
        int before = ObjectCount;
        yield return Until(() => button.WorldBounds.Width > 0, LayoutFrames);
        yield return Press(button);
        yield return UntilWorkDone(() => ObjectCount != before);
    }
}
