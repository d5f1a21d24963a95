/*
 * Exercises AtomicFile on real files: whole-file writes that go through a temporary neighbour,
 * copies to a place the user chose, and the sweep of temporaries that a stopped write left behind.
 * The checks list the folder as well as reading the target, since a stray temporary is a failure
 * too. xUnit makes a new instance for each test case, so each gets its own folder, which Dispose
 * deletes.
 */
using Velk.Core.Mesh.IO;

namespace Velk.Core.Mesh.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// Thirty-two lowercase hex digits, the form that IsLeftoverOf accepts between the extension
    /// and .tmp.
    /// </summary>
    private const string Digits = "0123456789abcdef0123456789abcdef";

    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AWriteReplacesWhatACutShortWriteLeftAndLeavesOnlyItsTarget()
    {
        string target = Path.Combine(_folder, "p.a3d");
        // This is the very name the write uses for its temporary, so an old one must be
        // overwritten and not block the save.
        File.WriteAllText(target + ".tmp", "cut short by a kill");

        AtomicFile.WriteAllBytes(target, [1, 2, 3]);

        Assert.Equal([target], Directory.GetFiles(_folder));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
    }

    [Fact]
    public void ASecondWriteOfOneTargetFailsAtOnceAndSparesTheFirst()
    {
        string target = Path.Combine(_folder, "p.a3d");
        AtomicFile.Write(target, stream =>
        {
            stream.Write("first"u8);
            // The second write starts inside the first one's callback, while the temporary is
            // still open. Its exception is caught here, so the first write can go on to finish.
            Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(target, "second"u8.ToArray()));
            // The refused write must not clean up a temporary that belongs to the other.
            Assert.True(File.Exists(target + ".tmp"));
        });

        Assert.Equal("first", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void ACopyToAUserPlaceNeverWritesOverTheUsersOwnFile()
    {
        string source = Path.Combine(_folder, "model.glb");
        string target = Path.Combine(_folder, "chosen.glb");
        File.WriteAllText(source, "model");
        // In a user's folder a file with the temporary's plain name may be the user's own, so the
        // copy has to work under another name.
        File.WriteAllText(target + ".tmp", "the user's own");

        AtomicFile.CopyToUserPlace(source, target);

        Assert.Equal(("model", "the user's own"), (File.ReadAllText(target), File.ReadAllText(target + ".tmp")));
        // The three are the source, the copy and the user's file; a temporary left over would make
        // four.
        Assert.Equal(3, Directory.GetFiles(_folder).Length);
    }

    /// <summary>
    /// A leftover has a name before the extension, then .tmp directly or after a dot and exactly 32
    /// lowercase hex digits. The refused rows break one part each, such as upper case, 31 digits or
    /// a dash for the dot.
    /// </summary>
    [Theory]
    [InlineData("p.a3d.tmp", true)]
    [InlineData("未命名工程.a3d." + Digits + ".tmp", true)]
    [InlineData(".a3d.tmp", false)]
    [InlineData("p.a3d", false)]
    [InlineData("notes.tmp", false)]
    [InlineData("p.a3d.TMP", false)]
    [InlineData("p.A3D.tmp", false)]
    [InlineData("p.a3d.tmp.tmp", false)]
    [InlineData("p.a3d.0123456789ABCDEF0123456789abcdef.tmp", false)]
    [InlineData("p.a3d.0123456789abcdef0123456789abcde.tmp", false)]
    [InlineData("p.a3d-" + Digits + ".tmp", false)]
    public void OnlyTheNamesThatOurWritesLeaveAreLeftovers(string name, bool leftover) =>
        Assert.Equal(leftover, AtomicFile.IsLeftoverOf(name, ".a3d"));

    [Fact]
    public void ASweepTakesLeftoversOnlyAndNeverFollowsALinkOrCutsAWriteShort()
    {
        string outside = Directory.CreateDirectory(Path.Combine(_folder, "outside")).FullName;
        string inside = Directory.CreateDirectory(Path.Combine(_folder, "projects")).FullName;
        string victim = Write(outside, "victim.a3d.tmp");
        File.CreateSymbolicLink(Path.Combine(inside, "link.a3d.tmp"), victim);
        string linkedFolder = Directory.CreateSymbolicLink(Path.Combine(_folder, "linked"), outside).FullName;
        // These must survive: a finished project, a .tmp without the project extension, and a
        // leftover that is held open below.
        string[] kept = [Write(inside, "p.a3d"), Write(inside, "notes.tmp"), Write(inside, "held.a3d.tmp")];
        Write(inside, "p.a3d.tmp");
        Write(inside, $".hidden.a3d.{Digits}.tmp");
        File.WriteAllBytes(Path.Combine(inside, "empty.a3d.tmp"), []);

        int removed;
        // The exclusive handle stands for a write still under way, so the sweep has to pass that
        // file over.
        using (new FileStream(kept[2], FileMode.Open, FileAccess.Write, FileShare.None))
            removed = AtomicFile.SweepLeftovers(inside, name => AtomicFile.IsLeftoverOf(name, ".a3d"));

        // The three are the plain leftover, the one with digits and the empty one. The link stays
        // in place, though its name fits.
        Assert.Equal(3, removed);
        Assert.Equal(
            [.. kept.Append(Path.Combine(inside, "link.a3d.tmp")).Order(StringComparer.Ordinal)],
            Directory.GetFiles(inside).Order(StringComparer.Ordinal));
        // The filter accepts any name here, so only the refusal to enter a linked folder keeps the
        // victim.
        Assert.Equal(0, AtomicFile.SweepLeftovers(linkedFolder, _ => true));
        Assert.True(File.Exists(victim));
    }

    private static string Write(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, name);
        return path;
    }
}
