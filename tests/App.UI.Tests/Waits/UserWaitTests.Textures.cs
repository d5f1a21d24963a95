/*
 * Checks what the user can do while the stored PNG of an imported texture is still being made.
 * Each road holds the aside work, calls ImportHeld to land a part whose PNG is not yet made, acts
 * on it by a save, an autosave, an undo or a paint session, and looks at the state before the hold
 * ends. After the hold it steps frames until the delayed result appears. A check returns a
 * sentence that says what went wrong, and the rows turn it into a test failure through
 * Assert.Null, which shows that sentence.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// The stored PNG of an imported texture is made aside: each check gives, in words, what the user waited for that they
// did not ask for, or null.
public partial class UserWaitTests
{
    // A tinted image: the stored PNG is made of the decoded pixels, not kept as the file brought it.
    private const int Side = 1024;

    // Long enough that a road that waits for the held work shows it; the hold lets go by itself after this.
    private static readonly TimeSpan Held = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The two paint rows share one check and differ in how the part goes and returns: undo then
    /// redo of the import, or a confirmed delete then its undo.
    /// </summary>
    private static (string Road, Action Check)[] TextureRows =>
    [
        ("textured import lands before its stored PNG", () => Assert.Null(TexturedImportLandsBeforeItsPng())),
        ("a save while the stored PNG is made waits for it and writes it whole", () => Assert.Null(SaveWaitsForThePng())),
        ("an autosave due while the stored PNG is made holds no frame and writes it once made",
            () => Assert.Null(AutosaveWaitsForThePng())),
        ("a redo of the import while the stored PNG is made brings the parts back at once and their paint once it decodes",
            () => Assert.Null(PaintComesBackAside((rig, _) => rig.Find<SceneViewport>().Undo(), rig => rig.Find<SceneViewport>().Redo()))),
        ("an undo of a delete while the stored PNG is made brings the part back at once and its paint once it decodes",
            () => Assert.Null(PaintComesBackAside(Delete, rig => rig.Find<SceneViewport>().Undo()))),
        ("painting a part whose stored PNG is made waits for it off the frame with words and then opens", () => Assert.Null(PaintWaitsForThePng())),
    ];

    /// <summary>
    /// ImportHeld returns only once the part has landed, so a PNG already made at that point means
    /// that the landing waited for it.
    /// </summary>
    private static string? TexturedImportLandsBeforeItsPng()
    {
        using var rig = StudioRig.WithRobot();
        using (AsideWork.Hold(Held))
        {
            ArchiveTexture png = ImportHeld(rig);
            if (png.IsMade)
                return "the parts landed only once their stored PNG was made";
        }

        return rig.Test.Errors.Count > 0 ? string.Join('\n', rig.Test.Errors) : null;
    }

    private static string? SaveWaitsForThePng()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        var toast = rig.Find<SceneViewport>().Toast;
        // Declared outside the hold because its bytes are compared only after the hold has ended
        // and the PNG is made.
        ArchiveTexture png;
        using (AsideWork.Hold(Held))
        {
            png = ImportHeld(rig);
            rig.Click("btn-save");
            rig.Test.Step(3);
            // The path is set by a finished save, so a value here means that the file went out
            // without waiting for the held PNG.
            if (project.LastPathForTest is not null)
                return "the save was written before the PNG it keeps was made";
            if (toast.CurrentText?.StartsWith("正在保存：压缩贴图", StringComparison.Ordinal) != true)
                return $"the save said \"{toast.CurrentText}\" while it waited";
        }

        // The toast goes from the saving words to the saved words, and only then is the path read,
        // so the file is whole when it is opened.
        rig.Test.StepUntil(() => toast.CurrentText?.StartsWith("已保存", StringComparison.Ordinal) == true);
        byte[] saved = SavedPng(project.LastPathForTest!);
        using NativeImage pixels = NativeImage.Decode(saved) ?? throw new InvalidDataException("The saved PNG does not decode.");
        // Two comparisons: the file must carry the part's own bytes, and those must equal a fresh
        // encode of the decoded pixels, so work done aside may not give a different PNG from a
        // direct encode.
        return !saved.AsSpan().SequenceEqual(png.Bytes) ? "the saved PNG is not the part's"
            : !saved.AsSpan().SequenceEqual(pixels.EncodePng(null)) ? "the saved PNG is not what a blocking encode of its pixels gives"
            : null;
    }

    private static string? AutosaveWaitsForThePng()
    {
        using var rig = StudioRig.WithRobot();
        ArchiveTexture png;
        using (AsideWork.Hold(Held))
        {
            png = ImportHeld(rig);
            // The clock tells a blocked frame from a slow one: a road that waited would take up to
            // the 20 seconds of the hold, and anything over 10 counts as waiting.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            rig.Host.GoToBackground();
            rig.Test.Step(3);
            if (clock.Elapsed > Held / 2)
                return "going to the background waited for the PNG before the frame went on";
            // The folder may not exist before the first autosave, and listing a missing folder
            // throws, so its existence is asked first here and in the wait below.
            if (Directory.Exists(ProjectIOController.AutosaveDir) && Directory.GetFiles(ProjectIOController.AutosaveDir).Length > 0)
                return "the autosave was written before the PNG it keeps was made";
        }

        rig.Test.StepUntil(() => Directory.Exists(ProjectIOController.AutosaveDir) && Directory.GetFiles(ProjectIOController.AutosaveDir).Length > 0);
        // Single also fails the check if more than one autosave file was written.
        return !SavedPng(Directory.GetFiles(ProjectIOController.AutosaveDir).Single()).AsSpan().SequenceEqual(png.Bytes)
            ? "the autosave's PNG is not the part's" : null;
    }

    /// <summary>
    /// Takes the part out of the scene with one action and brings it back with the other, both
    /// inside the hold, so that its return cannot lean on a finished PNG. The paint is looked for
    /// only afterwards, through the preview material.
    /// </summary>
    private static string? PaintComesBackAside(Action<StudioRig, SceneObject> away, Action<StudioRig> back)
    {
        using var rig = StudioRig.WithRobot();
        var binder = rig.Find<SceneModelBinder>();
        // Texture mode is set before the import, since ShowsPaint reads the main texture of the
        // part's preview material.
        binder.SetRenderMode(SceneModelBinder.RenderMode.Texture);
        SceneObject part;
        using (AsideWork.Hold(Held))
        {
            ArchiveTexture png = ImportHeld(rig);
            part = rig.Doc.Current!;
            away(rig, part);
            rig.Test.Step(2);
            // Without this check a removal that did nothing would let the later test for the
            // part's return pass.
            if (rig.Doc.Contains(part))
                return "the part did not go";
            back(rig);
            rig.Test.Step(3);
            if (png.IsMade)
                return "the part came back only once its stored PNG was made";
            if (!rig.Doc.Contains(part))
                return "the part did not come back";
        }

        rig.Test.StepUntil(() => ShowsPaint(binder, part));
        return rig.Test.Errors.Count > 0 ? string.Join('\n', rig.Test.Errors) : null;
    }

    // The paint workspace opens on what its session reads at once; a session asked for directly is refused in words meanwhile.
    private static string? PaintWaitsForThePng()
    {
        using var rig = StudioRig.WithRobot();
        var (paint, viewport) = (rig.Find<PaintEntryController>(), rig.Find<SceneViewport>());
        using (AsideWork.Hold(Held))
        {
            ArchiveTexture png = ImportHeld(rig);
            // The right side is read only when entry was refused, so the check fails both on a
            // session that opened and on a refusal for another reason.
            if (viewport.EnterPaintMode() || viewport.LastPaintReject != PaintModeEntry.PngsBeingMade)
                return $"a session asked for directly said \"{viewport.LastPaintReject}\"";
            paint.SetOpen(true);
            rig.Test.Step(3);
            if (png.IsMade)
                return "the paint workspace waited for the PNG in the frame";
            // Still closed is not enough: the toast must also say why, or the user would see a
            // press without effect.
            if (paint.IsOpen || !Told(rig, "正在进入绘画：压缩贴图"))
                return $"while it waited the workspace was open={paint.IsOpen} and said \"{viewport.Toast.CurrentText}\"";
        }

        rig.Test.StepUntil(() => paint.IsOpen);
        return !viewport.PaintModeOpen ? "paint mode is not open" : rig.Test.Errors.Count > 0 ? string.Join('\n', rig.Test.Errors) : null;
    }

    /// <summary>
    /// The request only asks; the step gives the dialog a frame to appear before its OK button is
    /// clicked.
    /// </summary>
    private static void Delete(StudioRig rig, SceneObject part)
    {
        rig.Find<ObjectPanelController>().PieDeleteRequest(part);
        rig.Test.Step();
        rig.Click("dlg-ok");
    }

    /// <summary>
    /// A width of 1024 marks the imported gradient, so a missing material, a missing texture or one
    /// of another width counts as not yet painted.
    /// </summary>
    private static bool ShowsPaint(SceneModelBinder binder, SceneObject part) =>
        binder.GetTopologyPreviewMaterial(part)?.GetTexture(Material.MainTextureProperty) is { Width: Side };

    /// <summary>Imports a tinted texture while the aside work is held, until the parts have landed.</summary>
    /// <returns>The stored colour PNG of the part.</returns>
    private static ArchiveTexture ImportHeld(StudioRig rig)
    {
        // Must be called inside a hold, or the PNG may be made before the caller looks. The import
        // is awaited by running the host's frames, and a null part is thrown with the toast's
        // words, which say why the import failed.
        var (root, viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        var import = ModelImportService.ImportGlbBytesAsync(
            root, viewport, TintedGlb.Build(1, [TintedGlb.Gradient(Side)]), "held", ImportOptions.Default, false,
            CancellationToken.None);
        SceneObject part = rig.Test.Await(import) ?? throw new InvalidOperationException(viewport.Toast.CurrentText);
        Assert.Equal(0, rig.Find<SceneModelBinder>().LandingCount);
        Assert.StartsWith("已导入", viewport.Toast.CurrentText);
        return part.Paint!.Texture!;
    }

    /// <summary>
    /// Finds the object by the name that ImportHeld gave it, and throws if the file has none or
    /// several of that name.
    /// </summary>
    private static byte[] SavedPng(string path) =>
        A3dArchiveReader.ReadFromFile(path).Manifest.Objects.Single(obj => obj.Name == "held").Texture!.Bytes!;
}
