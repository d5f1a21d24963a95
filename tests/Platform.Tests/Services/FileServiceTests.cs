/*
 * Checks picking an image and saving a copy against scripted file dialogs. Answer queues the paths
 * that the dialogs return, and each pick or save takes the next one, so the order of answers must
 * match the order of expected outcomes.
 */
using Velk.Platform.Services;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class FileServiceTests
{
    [Fact]
    public void ThePickerHandsOverACopySoThatDeletingItSparesTheUsersFile()
    {
        using var host = new TestHost();
        string original = Path.Combine(host.Host.Folders.Persistent, "草图.PNG");
        File.WriteAllBytes(original, [1, 2, 3]);
        Answer(host, original, null, original + ".txt", original + ".png");
        var picker = host.Host.Shared<ImagePicker>();

        string copy = host.Await(picker.Pick("")).Path!;
        Assert.Equal("草图.PNG", Path.GetFileName(copy));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy));
        File.Delete(copy);
        Assert.True(File.Exists(original));

        // The first answer is used up above. The null is a cancel, which counts as no failure,
        // .txt is the wrong type, the .png does not exist, and the last call finds the queue
        // empty.
        Assert.Equal(
            [ImagePickFailure.None, ImagePickFailure.WrongType, ImagePickFailure.CopyFailed, ImagePickFailure.NoDialog],
            Enumerable.Range(0, 4).Select(_ => host.Await(picker.Pick("")).Failure));
    }

    [Fact]
    public void SavingACopyAlwaysFinishes()
    {
        using var host = new TestHost();
        string file = Path.Combine(host.Host.Folders.Persistent, "model.glb");
        string target = Path.Combine(host.Host.Folders.Temp, "copy.glb");
        File.WriteAllBytes(file, [4]);
        string png = Path.ChangeExtension(target, ".png");
        // The path below a file cannot be created. The last answer has no extension; with .glb
        // added it is the target that the first save made, hence NameTaken.
        Answer(host, target, null, Path.Combine(file, "below-a-file.glb"), png, Path.ChangeExtension(target, null));

        Assert.Equal(
            [
                DeliveryOutcome.Saved, DeliveryOutcome.Cancelled, DeliveryOutcome.CopyFailed, DeliveryOutcome.WrongExtension,
                DeliveryOutcome.NameTaken, DeliveryOutcome.NoDialog,
            ],
            Enumerable.Range(0, 6).Select(_ => host.Await(host.Host.Services.SaveCopy(file)).Outcome));
        Assert.Equal([4], File.ReadAllBytes(target));
        Assert.False(File.Exists(png));
    }

    private static void Answer(TestHost host, params string?[] paths) =>
        Array.ForEach(paths, host.FileDialogs.Answers.Enqueue);
}
