using System.Text.Json;
using Velk.App.Generation.Tripo;

namespace Velk.App.Generation.Tests;

public sealed class TaskRecordSharingTests
{
    private const int Studios = 8;
    private const int CreatesEach = 25;

    /// <summary>
    /// Studios on one data folder that all create at once wait their turns for the record's lock on their workers: none is
    /// refused while the record can be written, and the file ends holding every one of their tasks.
    /// </summary>
    [Fact]
    public void StudiosCreatingAtOnceAreNeverRefusedWhileTheRecordIsWritable()
    {
        using var rig = new ServiceRig();
        string folder = rig.Host.Folders.Persistent;
        var request = new TextToModelRequest("P1-20260311", "一把木椅", false, 10000);
        using var start = new Barrier(Studios);

        string?[][] troubles = [.. Enumerable.Range(0, Studios).AsParallel().WithDegreeOfParallelism(Studios).Select(studio =>
        {
            var record = new UnsettledTasks(folder);
            List<GenerationSession> sessions = [];
            start.SignalAndWait();
            string?[] told = [.. Enumerable.Range(0, CreatesEach).Select(i =>
            {
                sessions.Add(GenerationSession.Left(rig.Provider, request, $"s{studio}-t{i:D2}", DateTime.UtcNow));
                return record.KeepAsync(sessions, _ => false).Result.Trouble;
            })];
            // Dropped without its lease let go: a kill, so the next reader still finds every entry.
            return told;
        })];

        Assert.All(troubles.SelectMany(told => told), trouble => Assert.Null(trouble));
        using JsonDocument file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, UnsettledTasks.FileName)));
        Assert.Equal(Studios * CreatesEach, file.RootElement.GetArrayLength());
    }
}
