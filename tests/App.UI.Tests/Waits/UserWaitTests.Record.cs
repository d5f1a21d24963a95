using System.Diagnostics;
using System.Text;
using Velk.App.Generation.Tripo;
using Velk.Core.Mesh.IO;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

// The task record is taken up, locked and written on a worker: each road is driven through the test host's frame loop,
// and its frames are timed one by one.
public partial class UserWaitTests
{
    // Far above an ordinary frame of the test host, far below what a wait for the record's lock or its size cost.
    private const double FrameBudgetMs = 100;

    // What a start may cost beyond a start over an empty record, the better of two each, on a loaded machine.
    private const double StartBudgetMs = 400;

    private const int LargeRecord = 100_000;

    private static (string Road, Action Check)[] RecordRows => [.. RecordRoads.Select(road => (road.Key, road.Value))];

    private static readonly Dictionary<string, Action> RecordRoads = new()
    {
        ["生成 while another studio holds the record's lock"] = () =>
        {
            using var bench = new RecordBench();
            bench.Rig.Service.FinalStatus = "running";
            FileStream held = FileLock.TryTake(bench.RecordPath + FileLock.Suffix)!;
            using var letGo = new Timer(_ => held.Dispose(), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
            double longest = bench.LongestFrameUntil(
                bench.PressSubmit,
                () => bench.Rig.Service.Creations.Length == 1 || bench.Panel.SessionsForTest()[^1].IsFinal);
            Assert.InRange(longest, 0, FrameBudgetMs);
            Assert.Equal(GenerationState.Submitting, bench.Panel.SessionsForTest()[^1].State);
        },
        ["生成 while the record cannot be written"] = () =>
        {
            using FailingTarget data = FailingWrites.Make(WriteFailure.ReadOnlyFolder);
            data.MakeRoom();
            using var bench = new RecordBench(data.Folder);
            data.Fail();
            double longest = bench.LongestFrameUntil(
                bench.PressSubmit, () => bench.Panel.SessionsForTest()[^1].IsFinal && bench.Panel.RecordIdle);
            Assert.InRange(longest, 0, FrameBudgetMs);
            Assert.Empty(bench.Rig.Service.Creations);
        },
        ["a start over a record of 100,000 tasks"] = () =>
        {
            using var bench = new RecordBench();
            byte[] record = Record(LargeRecord);
            double empty = Enumerable.Range(0, 2).Min(_ => bench.TimeAStart());
            double large = Enumerable.Range(0, 2).Min(_ =>
            {
                bench.Studio.Test.StepUntil(() => bench.Panel.RecordIdle);
                File.WriteAllBytes(bench.RecordPath, record);
                return bench.TimeAStart();
            });
            Assert.InRange(large - empty, double.MinValue, StartBudgetMs);
            Assert.True(bench.HistoryAtFirstFrame is null or "正在读取生成记录…", bench.HistoryAtFirstFrame);
            double longest = bench.LongestFrameUntil(() => { }, () => bench.Panel.RecordTakenUp);
            Assert.InRange(longest, 0, FrameBudgetMs);
            Assert.Equal(UnsettledTasks.MaxKept, bench.Panel.SessionsForTest().Count);
        },
    };

    /// <summary>Tasks of an older version, a minute apart.</summary>
    private static byte[] Record(int size)
    {
        var text = new StringBuilder("[");
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < size; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(
                $$"""{"kind":"text-to-model","taskId":"t{{i:D6}}","created":"{{start.AddMinutes(i):O}}","model":"P1-20260311","prompt":"一把木椅 {{i}}","faceLimit":10000,"texture":false,"textureQuality":null}""");
        }

        return Encoding.UTF8.GetBytes(text.Append(']').ToString());
    }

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

        /// <summary>What the history said at the last start's first frame, while the record was still read; null after.</summary>
        public string? HistoryAtFirstFrame { get; private set; }

        /// <summary>A bare click on 生成: its handler runs now, and what it starts runs in the frames that follow.</summary>
        public void PressSubmit() => Studio.Root.Get<Platform.UI.Button>("gen-submit").Click();

        /// <summary>Runs <paramref name="act"/> in a frame, then frames until <paramref name="done"/>; the longest of them.</summary>
        public double LongestFrameUntil(Action act, Func<bool> done)
        {
            double longest = 0;
            long start = Stopwatch.GetTimestamp();
            act();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            while (!done())
            {
                Assert.InRange(Stopwatch.GetElapsedTime(start).TotalSeconds, 0, 30);
                long frame = Stopwatch.GetTimestamp();
                Studio.Test.Step();
                longest = Math.Max(longest, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
                Thread.Sleep(1);
            }

            return longest;
        }

        /// <summary>Ends the studio as a kill does and starts it again: the time to its first frame.</summary>
        public double TimeAStart()
        {
            long start = Stopwatch.GetTimestamp();
            Rig.Restart();
            Studio.Test.Step();
            double took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            HistoryAtFirstFrame = Panel.RecordTakenUp ? null : Studio.TextOf("gen-history-empty");
            Open();
            return took;
        }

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
