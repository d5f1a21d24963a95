using System.Diagnostics;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// The task record is taken up, locked and written on a worker: each road is driven through the test host's frame loop
// while the worker is held, waits for a lock or is refused, and the frames must go on meanwhile.
public partial class UserWaitTests
{
    // Long enough that a start that reads the record before its frames shows it; the hold lets go by itself after this.
    private static readonly TimeSpan RecordHeld = TimeSpan.FromSeconds(20);

    private const int LargeRecord = 100_000;

    private static (string Road, Action Check)[] RecordRows => [.. RecordRoads.Select(road => (road.Key, road.Value))];

    private static readonly Dictionary<string, Action> RecordRoads = new()
    {
        // The lock is waited for on the worker: while another studio holds it the frames go on and the create waits
        // without being refused, and it is sent once the lock is let go.
        ["生成 while another studio holds the record's lock"] = () =>
        {
            using var bench = new RecordBench();
            bench.Rig.Service.FinalStatus = "running";
            using (FileStream held = FileLock.TryTake(bench.RecordPath + FileLock.Suffix)!)
            {
                var clock = Stopwatch.StartNew();
                bench.PressSubmit();
                bench.Studio.Test.Step(FramesWhileHeld);
                Assert.True(clock.Elapsed < UnsettledTasks.DefaultPatience / 2, "the frames waited for the lock");
                Assert.Empty(bench.Rig.Service.Creations);
                Assert.False(bench.Panel.SessionsForTest()[^1].IsFinal, bench.Panel.SessionsForTest()[^1].ErrorMessage);
            }

            bench.Studio.Test.StepUntil(() => bench.Rig.Service.Creations.Length == 1 || bench.Panel.SessionsForTest()[^1].IsFinal);
            Assert.Equal(GenerationState.Submitting, bench.Panel.SessionsForTest()[^1].State);
        },
        // A folder that cannot be written is no other studio's hold: it is refused in its own words, without a wait.
        ["生成 while the record cannot be written"] = () =>
        {
            using FailingTarget data = FailingWrites.Make(WriteFailure.ReadOnlyFolder);
            data.MakeRoom();
            using var bench = new RecordBench(data.Folder);
            data.Fail();
            bench.PressSubmit();
            bench.Studio.Test.StepUntil(() => bench.Panel.SessionsForTest()[^1].IsFinal && bench.Panel.RecordIdle);
            Assert.Empty(bench.Rig.Service.Creations);
            Assert.Equal(UnsettledTasks.NotWrittenText, bench.Panel.SessionsForTest()[^1].ErrorMessage);
        },
        ["a start over a record of 100,000 tasks"] = () =>
        {
            using var bench = new RecordBench();
            bench.Studio.Test.StepUntil(() => bench.Panel.RecordIdle);
            File.WriteAllBytes(bench.RecordPath, OlderTaskRecords.Of(LargeRecord));
            using (UnsettledTasks.HoldStepsForTest(RecordHeld))
            {
                var clock = Stopwatch.StartNew();
                bench.Rig.Restart();
                bench.Studio.Test.Step(FramesWhileHeld);
                Assert.True(clock.Elapsed < RecordHeld / 2, "the start waited for the record before its frames");
                Assert.False(bench.Panel.RecordTakenUp);
                Assert.Equal("正在读取生成记录…", bench.Studio.TextOf("gen-history-empty"));
            }

            bench.Studio.Test.StepUntil(() => bench.Panel.RecordTakenUp);
            Assert.Equal(UnsettledTasks.MaxKept, bench.Panel.SessionsForTest().Count);
        },
    };


    /// <summary>The studio over a data folder, with the generation page open and the sample chair typed.</summary>
    private sealed class RecordBench : IDisposable
    {
        private readonly string? _own;

        public RecordBench(string? data = null)
        {
            _own = data is null ? Directory.CreateTempSubdirectory("korvane-wait-").FullName : null;
            Data = data ?? _own!;
            Rig = AiRig.Production(Data);
            Open();
        }

        public string Data { get; }
        public AiRig Rig { get; }
        public StudioRig Studio => Rig.Studio;
        public GenerationPanelController Panel => Studio.Find<GenerationPanelController>();
        public string RecordPath => Path.Combine(Data, UnsettledTasks.FileName);

        /// <summary>A bare click on 生成: its handler runs now, and what it starts runs in the frames that follow.</summary>
        public void PressSubmit() => Studio.Root.Get<Platform.UI.Button>("gen-submit").Click();

        public void Dispose()
        {
            Rig.Dispose();
            if (_own is not null)
                Directory.Delete(_own, recursive: true);
        }

        private void Open()
        {
            ByokManager.Save(FakeAiService.Key);
            if (!Panel.IsOpen)
                Studio.Click("btn-gen-panel");
            Studio.Settle();
            Studio.Click("gen-chip-1");
            Studio.PauseBetweenClicks();
        }
    }
}
