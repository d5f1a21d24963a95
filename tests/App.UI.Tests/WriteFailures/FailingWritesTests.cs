/*
 * Checks the failing targets that the write-failure tests build on: each kind must really refuse a
 * write, keep what was there and accept the same write after MakeRoom.
 */
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public sealed class FailingWritesTests
{
    /// <summary>
    /// Spreads the kinds into theory data, so that a kind added to FailingWrites.Kinds is tested
    /// here as well.
    /// </summary>
    public static TheoryData<WriteFailure> Kinds => [.. FailingWrites.Kinds];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindRefusesAWriteKeepsItsSeedAndTakesOneAgainOnceThereIsRoom(WriteFailure kind)
    {
        using FailingTarget target = FailingWrites.Make(kind, folder => File.WriteAllText(Path.Combine(folder, "seed"), "kept"));

        Exception? refused = Record.Exception(() => File.WriteAllBytes(Path.Combine(target.Folder, "new"), new byte[64 << 10]));

        Assert.True(refused is IOException or UnauthorizedAccessException, $"{target.Name}: {refused?.GetType().Name ?? "written"}");
        // With a file in the folder's place there is no seed to read.
        if (kind != WriteFailure.FileWhereFolderShouldBe)
            Assert.Equal("kept", File.ReadAllText(Path.Combine(target.Folder, "seed")));
        target.MakeRoom();
        File.WriteAllBytes(Path.Combine(target.Folder, "new"), new byte[64 << 10]);
    }

    [Fact]
    public void AFullDiskLeavesTheRoomAskedFor()
    {
        using FailingTarget target = FailingWrites.Make(WriteFailure.FullDisk, room: 36 << 10);

        // 16 of the 36 KiB are taken, so at most 20 remain for the 188 asked for next.
        File.WriteAllBytes(Path.Combine(target.Folder, "small"), new byte[16 << 10]);
        Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(target.Folder, "model"), new byte[188 << 10]));
    }
}
