/*
 * Checks that preferences come back from disk with their types, that a corrupt file costs one
 * warning and no exception, and that the log on disk stays bounded.
 */
using Velk.Platform.Storage;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class StorageTests
{
    [Fact]
    public void PreferencesSurviveARestartAndAValueOfAnotherKindReadsAsAbsent()
    {
        using var host = new TestHost();
        string path = Path.Combine(host.Host.Folders.Persistent, "other.json");
        var written = new Preferences(path);
        written.SetInt("count", -3);
        written.SetFloat("step", 0.1f);
        written.SetString("name", "立方体");
        written.Save();

        var read = new Preferences(path);

        Assert.Equal((-3, 0.1f, "立方体"), (read.GetInt("count"), read.GetFloat("step"), read.GetString("name")));
        // The text under name and the 0.1 under step do not read as ints, so the caller's default
        // comes back; GetString without a default gives null.
        Assert.Equal((7, 7, null), (read.GetInt("name", 7), read.GetInt("step", 7), read.GetString("count")));
    }

    [Theory]
    [InlineData("{\"count\": 1")]
    [InlineData("[1]")]
    [InlineData("")]
    [InlineData("{\"count\": 1, \"count\": 2}")]
    public void CorruptPreferencesGiveOneLineAndTheDefaults(string content)
    {
        using var host = new TestHost();
        string path = Path.Combine(host.Host.Folders.Persistent, "other.json");
        File.WriteAllText(path, content);

        Assert.Equal(5, new Preferences(path).GetInt("count", 5));
        Assert.Contains(path, Assert.Single(host.Warnings));
    }

    [Fact]
    public void TheLogFileStaysBounded()
    {
        using var host = new TestHost();
        string line = new('x', 10_000);
        for (int i = 0; i < 500; i++)
            Log.Info(line);

        // The pattern also takes in log files with a suffix. The 500 lines make about 5 MB, and
        // the upper bound allows for two files, each over the limit by two lines.
        long stored = new DirectoryInfo(host.Host.Folders.Persistent).GetFiles("korvane.log*").Sum(file => file.Length);
        Assert.InRange(stored, LogBook.MaxFileBytes, 2 * (LogBook.MaxFileBytes + 2 * line.Length));
    }
}
