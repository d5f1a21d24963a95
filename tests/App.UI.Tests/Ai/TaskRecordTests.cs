using System.Text;
using System.Text.Json;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every road that reads or writes the quick panel's record of tasks that may already be paid for: no writer drops an
/// entry it did not mean to drop, no damage passes in silence, and a start reads no more than a studio keeps.
/// </summary>
public sealed class TaskRecordTests
{
    private const string Chair = "一把木椅";
    private const string NoId = "none";

    /// <summary>
    /// The theory passes the name alone, and the test looks the action up by it, so each road is
    /// reported under its own name.
    /// </summary>
    public static TheoryData<string> Roads() => [.. Table.Keys];

    [Theory]
    [MemberData(nameof(Roads))]
    public void NoRoadLosesAPaidTaskOrPassesOverDamage(string road)
    {
        using var bench = new Bench();
        Table[road](bench);
    }

    /// <summary>
    /// The entries are set through the indexer, so two roads with the same name would leave the
    /// later one alone, without an error.
    /// </summary>
    private static readonly Dictionary<string, Action<Bench>> Table = new()
    {
        ["a start over a file of an older version"] = bench =>
        {
            bench.Seed(Entry("t0101"), Entry(null));
            bench.Restart();
            Assert.Equal(["t0101", NoId], bench.Listed);
            Assert.Contains("上次有 2 个生成任务没有跟进完", bench.Told);
            Assert.Equal(2, bench.Stored().Length);
        },
        ["a create is recorded before it leaves, and dropped once its model is had"] = bench =>
        {
            List<string> seen = [];
            // Reads the record at the moment the create reaches the service. The entry found then,
            // with a null id, must have been saved before the request left.
            bench.Service.CreateArrived = () => seen.Add(File.ReadAllText(bench.RecordPath));
            bench.Service.ReturnModel(AiModels.Glb(AiModels.Square(AiModels.Painted())));
            bench.Create();
            bench.Rig.WaitUntil(() => bench.Sessions[^1].State == GenerationState.Success);
            // The entry goes after the success is shown, so its removal needs a wait of its own.
            bench.Rig.WaitUntil(() => bench.Stored().Length == 0);
            JsonElement sent = Assert.Single(JsonDocument.Parse(Assert.Single(seen)).RootElement.EnumerateArray());
            Assert.Equal((JsonValueKind.Null, Chair), (sent.GetProperty("taskId").ValueKind, sent.GetProperty("prompt").GetString()));
        },
        ["a state change writes beside the record and moves over it"] = bench =>
        {
            bench.Service.FinalStatus = "running";
            var answer = new TaskCompletionSource();
            // Holds the answer back, so that the record can be read while its entry still has no
            // id.
            bench.Service.Refusal = Reply.Data("""{"task_id":"task-1"}""") with { After = answer.Task };
            bench.Create(waitForId: false);
            bench.Rig.WaitUntil(() => bench.Service.Creations.Length == 1);
            byte[] before = File.ReadAllBytes(bench.RecordPath);
            // Opened before the id arrives, this handle stays on the old file. A move over the
            // record leaves that file's bytes as they were, whereas a write in place would show
            // through the handle. Sharing delete access lets the move go ahead while it is open.
            using var old = new FileStream(bench.RecordPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            answer.SetResult();
            bench.Rig.WaitUntil(() => bench.Stored().Any(entry => entry.GetProperty("taskId").ValueKind == JsonValueKind.String));
            Assert.Equal(before, ReadToEnd(old));
        },
        ["a second studio writes while this one runs, and both are killed"] = bench =>
        {
            bench.Service.FinalStatus = "running";
            using (UnsettledTasks other = bench.OtherStudioKeeps("t0107"))
            {
                bench.Create();
                bench.Rig.WaitUntil(() => bench.Sessions[^1].TaskId is not null);
                // The id is known to the session before it is saved, so the file is read after the
                // pending write. Both ids must be there: neither studio may write over the entry
                // of the other.
                bench.Written();
                Assert.Equal(["t0107", "task-1"], bench.StoredIds());
            }

            // Leaving the block has ended the other studio, so its task now counts as left and is
            // listed beside this one's.
            bench.Restart();
            Assert.Equal(["t0107", "task-1"], bench.Listed.Order());
        },
        ["a task another running studio follows is not offered as left"] = bench =>
        {
            using (UnsettledTasks other = bench.OtherStudioKeeps("t0107"))
            {
                // The other studio still runs here, so its task stays in the record without being
                // offered. After the block the same restart does list it.
                bench.Restart();
                Assert.Empty(bench.Listed);
                Assert.Equal(["t0107"], bench.StoredIds());
            }

            bench.Restart();
            Assert.Equal(["t0107"], bench.Listed);
        },
        ["one entry that cannot be read"] = bench =>
        {
            // A string where a number belongs makes the entry unreadable while the file stays
            // valid JSON. The replacement depends on the exact text that Entry writes; without a
            // match the entry would stay readable.
            string bad = Entry("t0104").Replace("\"faceLimit\":10000", "\"faceLimit\":\"20000\"", StringComparison.Ordinal);
            bench.Seed(Entry("t0101"), Entry("t0102"), Entry("t0103"), bad);
            bench.Restart();
            Assert.Equal(["t0101", "t0102", "t0103"], bench.Listed);
            Assert.Contains("有 1 个任务无法读取，已原样保留", bench.Told);
            bench.Service.FinalStatus = "running";
            // Pressed directly, since Create asserts that nothing asks, and the tasks left with
            // the same description call for the warning here.
            bench.PressCreate();
            Assert.True(bench.Asking);
            bench.Studio.Click("gen-retry-ok");
            bench.Rig.WaitUntil(() => bench.Sessions[^1].TaskId is not null);
            bench.Written();
            // The unreadable entry must come through the rewrite letter for letter. With it the
            // record holds 3 readable entries, 1 unreadable and 1 new, 5 in all.
            Assert.Contains(bad, File.ReadAllText(bench.RecordPath));
            Assert.Equal(5, bench.Stored().Length);
        },
        ["a file cut short"] = bench =>
        {
            string whole = $"[{Entry("t0101")},{Entry("t0102")},{Entry("t0103")}]";
            // The last 40 characters run from the comma after "faceLimit":10000 to the closing
            // bracket, so the third entry is cut within and the first two are whole.
            bench.SeedText(whole[..(whole.Length - 40)]);
            bench.Restart();
            Assert.Equal(["t0101", "t0102"], bench.Listed);
            bench.AssertKeptAside(whole[..(whole.Length - 40)]);
        },
        ["a file that is not JSON"] = bench =>
        {
            bench.SeedText("not json at all");
            bench.Restart();
            Assert.Empty(bench.Listed);
            bench.AssertKeptAside("not json at all");
            Assert.Empty(bench.Stored());
        },
        ["a file that is not a list"] = bench =>
        {
            // Valid JSON, but an object where a list belongs: even the readable entry in it is not
            // taken up, and the text is kept aside.
            bench.SeedText(Entry("t0101"));
            bench.Restart();
            Assert.Empty(bench.Listed);
            bench.AssertKeptAside(Entry("t0101"));
        },
        ["more entries than a start takes up"] = bench =>
        {
            const int many = UnsettledTasks.MaxKept + 150;
            // Each entry is created a minute after the one before, so the 150 oldest, t0000 to
            // t0149, are those that go aside, and the list starts at t0150.
            bench.Seed([.. Enumerable.Range(0, many).Select(i => Entry($"t{i:D4}", i))]);
            bench.Restart();
            Assert.Equal(Enumerable.Range(150, UnsettledTasks.MaxKept).Select(i => $"t{i:D4}"), bench.Listed);
            Assert.Contains("另有 150 个较早的任务超出本次载入上限，已另存为 quick-tasks.kept-", bench.Told);
            Assert.Equal(UnsettledTasks.MaxKept, bench.Stored().Length);
            string aside = Assert.Single(bench.Aside());
            Assert.Equal(150, JsonDocument.Parse(File.ReadAllText(aside)).RootElement.GetArrayLength());
        },
        ["more unreadable entries than a start keeps as they are"] = bench =>
        {
            string bad = Entry("t9999").Replace("\"faceLimit\":10000", "\"faceLimit\":\"20000\"", StringComparison.Ordinal);
            // Unreadable entries have a bound of their own. Two of them exceed it and go aside,
            // the one readable entry is untouched, and MaxKept + 1 stay in the record. The toast
            // must therefore not speak of earlier tasks left out.
            bench.Seed([Entry("t0101"), .. Enumerable.Repeat(bad, UnsettledTasks.MaxKept + 2)]);
            bench.Restart();
            Assert.Equal(["t0101"], bench.Listed);
            Assert.Contains("另有 2 个无法读取的任务超出本次载入上限，已另存为 quick-tasks.kept-", bench.Told);
            Assert.DoesNotContain("较早", bench.Told);
            Assert.Equal(UnsettledTasks.MaxKept + 1, bench.Stored().Length);
        },
        ["a studio that follows more than a start takes up"] = bench =>
        {
            // A running studio may keep more than the bound, which applies when a start reads the
            // record: the file holds all of them until the restart moves 50 aside.
            const int many = UnsettledTasks.MaxKept + 50;
            using (UnsettledTasks other = bench.OtherStudioKeeps([.. Enumerable.Range(0, many).Select(i => $"t{i:D4}")]))
                Assert.Equal(many, bench.Stored().Length);
            bench.Restart();
            Assert.Equal(UnsettledTasks.MaxKept, bench.Listed.Length);
            Assert.Equal(50, JsonDocument.Parse(File.ReadAllText(Assert.Single(bench.Aside()))).RootElement.GetArrayLength());
        },
        ["a write cut short by a kill, and the start's sweep"] = bench =>
        {
            bench.Seed(Entry("t0101"));
            string temporary = bench.RecordPath + ".tmp";
            // The first 30 characters of a list, as a killed write would leave them. The record
            // beside it is whole, and a start must go by that one.
            File.WriteAllText(temporary, $"[{Entry("t0101")},{Entry("t0102")}"[..30]);
            Assert.True(LeftoverFiles.Sweep() > 0);
            bench.Restart();
            Assert.False(File.Exists(temporary));
            Assert.Equal(["t0101"], bench.Listed);
        },
        ["生成 while another process holds the record's lock for a while"] = bench =>
        {
            // A task that stays running keeps its entry, which the last wait of this road looks
            // for; a finished one would be dropped from the record.
            bench.Service.FinalStatus = "running";
            FileStream held = FileLock.TryTake(bench.RecordPath + FileLock.Suffix)!;
            bench.PressCreate();
            // Real time passes with the lock held. The session has to stay at submitting and send
            // nothing, because a create may not leave before it is recorded.
            Thread.Sleep(300);
            bench.Studio.Settle();
            Assert.Empty(bench.Service.Creations);
            Assert.Equal(GenerationState.Submitting, bench.Sessions[^1].State);
            held.Dispose();
            bench.Rig.WaitUntil(() => bench.StoredIds() is ["task-1"]);
        },
        ["生成 while another process holds the record's lock beyond the wait"] = bench =>
        {
            bench.Panel.UseRecordPatience(TimeSpan.FromMilliseconds(200));
            // The start has to be done with the record before the lock is taken; otherwise the
            // lock would hold up the start and not the create.
            bench.Studio.Test.StepUntil(() => bench.Panel.RecordTakenUp);
            byte[] before = File.ReadAllBytes(bench.RecordPath);
            using FileStream? held = FileLock.TryTake(bench.RecordPath + FileLock.Suffix);
            Assert.NotNull(held);
            bench.AssertCreateRefused(UnsettledTasks.HeldElsewhereText);
            Assert.Equal(before, File.ReadAllBytes(bench.RecordPath));
        },
        ["生成 while the record cannot be written"] = bench =>
        {
            // Stands in for a read-only folder or a full disk, which a test run as root cannot make.
            Directory.CreateDirectory(bench.RecordPath + AtomicFile.TemporarySuffix);
            bench.AssertCreateRefused(UnsettledTasks.NotWrittenText);
        },
        ["a file one byte over the bound"] = bench =>
        {
            bench.Seed(Entry("t0101"));
            // Lengthens the file with zero bytes to just past the bound, so that it is refused for
            // its size although it begins with a readable entry.
            using (var file = new FileStream(bench.RecordPath, FileMode.Open))
                file.SetLength(UnsettledTasks.MaxFileBytes + 1);
            bench.Restart();
            Assert.Empty(bench.Listed);
            string aside = Assert.Single(bench.Aside());
            Assert.Equal(UnsettledTasks.MaxFileBytes + 1, new FileInfo(aside).Length);
            Assert.Contains(UnsettledTasks.DamagedText(Path.GetFileName(aside)), bench.Told);
        },
        ["entries that another writer lost to damage come back at this studio's next change"] = bench =>
        {
            bench.Service.FinalStatus = "running";
            bench.Create();
            bench.Rig.WaitUntil(() => bench.Sessions[^1].State == GenerationState.Running);
            // A write still pending would land on top of the damaged text put in next.
            bench.Written();
            // Drops this studio's own task-1 from the file and leaves one whole entry and one cut
            // short, as a damaged write by someone else would.
            bench.SeedText($"[{Entry("t0107")},{{\"kind\":");
            using UnsettledTasks other = bench.OtherStudioKeeps("t0108");
            Assert.Equal(["t0107", "t0108"], bench.StoredIds());
            // Cancelling does not settle a task that may be paid for, so it is a change that makes
            // the studio write its entry again, next to the two that the other writer kept.
            bench.Sessions[^1].Cancel();
            bench.Rig.WaitUntil(() => bench.StoredIds().Length == 3);
            Assert.Equal(["t0107", "t0108", "task-1"], bench.StoredIds());
        },
        ["a record damaged while the studio runs is copied aside before it is written over"] = bench =>
        {
            bench.Service.FinalStatus = "running";
            bench.Create();
            bench.Rig.WaitUntil(() => bench.Sessions[^1].State == GenerationState.Running);
            bench.Written();
            string damaged = $"[{Entry("t0107")},{{\"kind\":";
            bench.SeedText(damaged);
            bench.Sessions[^1].Cancel();
            bench.Written();
            // The whole entry of the damaged text is carried over next to the studio's own task,
            // while the text as it was goes to the file kept aside.
            Assert.Equal(["t0107", "task-1"], bench.StoredIds());
            bench.AssertKeptAside(damaged);
        },
        ["a kill while the create is out"] = bench =>
        {
            bench.Service.Refusal = Reply.Never;
            bench.Create(waitForId: false);
            bench.Rig.WaitUntil(() => bench.Service.Creations.Length == 1);
            bench.Restart();
            // The reply is cleared after the restart, so the first create has had no answer when
            // the studio ends, and its entry is left without an id.
            bench.Service.Refusal = null;
            Assert.Equal([NoId], bench.Listed);
            bench.PressCreate();
            Assert.True(bench.Asking);
            Assert.Contains("提交没有得到确定答复", bench.Studio.TextOf("gen-retry-confirm-text"));
        },
    };

    /// <summary>
    /// One record entry as text. A null id becomes a bare JSON null and stands for a create without
    /// an answer; minutes moves the creation time, which sets the order of age.
    /// </summary>
    private static string Entry(string? taskId, int minutes = 0) =>
        $$"""{"kind":"text-to-model","taskId":{{(taskId is null ? "null" : $"\"{taskId}\"")}},"created":"{{new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(minutes):O}}","model":"P1-20260311","prompt":"{{Chair}}","faceLimit":10000,"texture":false,"textureQuality":null}""";

    private static byte[] ReadToEnd(Stream stream)
    {
        // The handle may have been read before, so the copy starts from the beginning.
        stream.Position = 0;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The studio over a data folder of its own, the stand-in service, and the record in that folder.</summary>
    private sealed class Bench : IDisposable
    {
        private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("korvane-record-");

        public Bench()
        {
            Rig = AiRig.Production(_folder.FullName);
            Open();
        }

        public AiRig Rig { get; }
        public StudioRig Studio => Rig.Studio;
        public FakeAiService Service => Rig.Service;
        public string RecordPath => Path.Combine(_folder.FullName, UnsettledTasks.FileName);
        public GenerationPanelController Panel => Studio.Find<GenerationPanelController>();
        public IReadOnlyList<GenerationSession> Sessions => Panel.SessionsForTest();
        /// <summary>Task ids of the rows; "none" for a create without an answer.</summary>
        public string[] Listed => [.. Sessions.Select(session => session.TaskId ?? NoId)];
        /// <summary>
        /// Holds the toast that is up now, or an empty text, so a road has to check it before
        /// another message takes its place.
        /// </summary>
        public string Told => Studio.Find<SceneViewport>().Toast.CurrentText ?? "";
        public bool Asking => Studio["gen-retry-confirm-overlay"].Displayed;

        public void Seed(params string[] entries) => SeedText($"[{string.Join(",", entries)}]");

        public void SeedText(string text) => File.WriteAllText(RecordPath, text);

        /// <summary>
        /// A missing file counts as an empty record. Text that is not valid JSON throws, so a road
        /// calls this once the studio has put a damaged record right.
        /// </summary>
        public JsonElement[] Stored() => File.Exists(RecordPath)
            ? [.. JsonDocument.Parse(File.ReadAllBytes(RecordPath)).RootElement.EnumerateArray()]
            : [];

        public string[] StoredIds() => [.. Stored().Select(entry => entry.GetProperty("taskId").GetString() ?? NoId)];

        public string[] Aside() => Directory.GetFiles(_folder.FullName, "quick-tasks.kept-*.json");

        public void AssertKeptAside(string text)
        {
            // Demands exactly one file set aside, with the text unchanged, and a toast that names
            // that file.
            Assert.Equal(text, File.ReadAllText(Assert.Single(Aside())));
            Assert.Contains(UnsettledTasks.DamagedText(Path.GetFileName(Aside()[0])), Told);
        }

        /// <summary>Another studio on the same data folder, which follows tasks until it is disposed, as by a kill.</summary>
        public UnsettledTasks OtherStudioKeeps(params string[] taskIds)
        {
            var other = new UnsettledTasks(_folder.FullName);
            // The description differs from the sample chair's, so tasks kept here do not make the
            // studio's own create ask first.
            var request = new TextToModelRequest("P1-20260311", "一只猫", false, 10000);
            // The times lie an hour back and a second apart in the order of the ids, so the first
            // id given is the oldest.
            DateTime start = DateTime.UtcNow.AddHours(-1);
            other.Keep(
                [.. taskIds.Select((id, i) => GenerationSession.Left(FakeAiService.Provider, request, id, start.AddSeconds(i)))],
                _ => false);
            return other;
        }

        /// <summary>Waits until what the studio asked of its record is written.</summary>
        public void Written() => Studio.Test.StepUntil(() => Panel.RecordIdle);

        public void Restart()
        {
            Rig.Restart();
            Open();
            // The panel can be open before the record has been read, and a list looked at too
            // early would lack the tasks left over.
            Studio.Test.StepUntil(() => Panel.RecordTakenUp);
        }

        /// <summary>Presses 生成 for the sample chair and waits for what it starts.</summary>
        public void PressCreate()
        {
            // A paused queue would hold the request back, so the press waits until it is lifted.
            Studio.Test.StepUntil(() => !Panel.Queue.Paused);
            Studio.Click("gen-chip-1");
            Studio.Click("gen-submit");
            Studio.Settle();
        }

        /// <summary>生成 sends no create, at once, and tells why.</summary>
        public void AssertCreateRefused(string why)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            PressCreate();
            Studio.Test.StepUntil(() => Sessions.Count > 0 && Sessions[^1].IsFinal);
            // The bound is in real time and shows that the refusal does not wait out some longer
            // limit; the road with a held lock shortens the studio's patience to 200 ms for this.
            Assert.InRange(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds, 0, 1.5);
            Assert.Empty(Service.Creations);
            Assert.Equal(GenerationState.Failed, Sessions[^1].State);
            Assert.True(Told.Contains(why, StringComparison.Ordinal), Told);
        }

        public void Create(bool waitForId = true)
        {
            PressCreate();
            // For roads on which no earlier task has the same input; those that expect the warning
            // use PressCreate.
            Assert.False(Asking);
            if (waitForId)
                Rig.WaitUntil(() => Sessions[^1].TaskId is not null);
        }

        public void Dispose()
        {
            // The studio has to end before its folder is deleted, as it may still use the record
            // there.
            Rig.Dispose();
            _folder.Delete(recursive: true);
        }

        private void Open()
        {
            ByokManager.Save(FakeAiService.Key);
            // The button is clicked just when the panel is closed, as a restart may bring it back
            // open.
            if (!Panel.IsOpen)
                Studio.Click("btn-gen-panel");
            Studio.Settle();
        }
    }
}
