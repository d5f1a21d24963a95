/*
 * Runs a separate program in child processes and checks that the key it saves survives a restart,
 * goes away on delete and never lands in a file. Each test hands a shell script to Run, which
 * redirects home, data, runtime and bus settings to one temporary folder and gathers the key that
 * each program run prints. AssertNoFileHolds then searches that same folder, so it must come after
 * Run and before Dispose deletes the folder.
 */
using System.Diagnostics;

namespace Velk.App.Generation.Tests;

public sealed class SecretServiceTests : IDisposable
{
    private const string Key = ServiceRig.Key;

    private readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("korvane-keyring-");

    public void Dispose() => _home.Delete(recursive: true);

    [KeyringFact]
    public void TheKeySurvivesARestartUntilItIsDeleted()
    {
        // The four entries match the four program runs: save, restart, delete, restart. The
        // preferences saved before the delete are put back before the last run, so an empty result
        // there shows that the key itself is gone, not merely the preference pointing to it.
        string[] keys = Run("dbus-run-session", "--", "sh", "-c", """
            printf password | gnome-keyring-daemon --unlock --components=secrets >/dev/null
            dotnet "$APP" save; cp data/preferences.json saved.json; dotnet "$APP"
            dotnet "$APP" delete; cp saved.json data/preferences.json; dotnet "$APP"
            """);
        Assert.Equal([Key, Key, "", ""], keys);
        AssertNoFileHolds(Key);
    }

    [KeyringFact]
    public void WithoutASecretServiceTheKeyIsWrittenNowhere()
    {
        Assert.Equal([Key, ""], Run("sh", "-c", """dotnet "$APP" save; dotnet "$APP" """));
        AssertNoFileHolds(Key);
        AssertNoFileHolds("tripo_api_key");
    }

    /// <summary>
    /// Entries of zero length are skipped before any read, such as a socket left in the runtime
    /// folder.
    /// </summary>
    private void AssertNoFileHolds(string text) => Assert.DoesNotContain(
        _home.GetFiles("*", SearchOption.AllDirectories),
        file => file.Length > 0 && File.ReadAllText(file.FullName).Contains(text));

    /// <summary>Runs a command cut off from the user's own session, and returns the key that each program run saw.</summary>
    private string[] Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command, arguments) { RedirectStandardOutput = true, WorkingDirectory = _home.FullName };
        foreach (string name in new[] { "HOME", "XDG_DATA_HOME", "XDG_RUNTIME_DIR" })
            start.Environment[name] = _home.FullName;
        start.Environment.Remove("GNOME_KEYRING_CONTROL");
        // Nothing listens at this path, so a plain shell finds no bus, while dbus-run-session
        // gives its own child a fresh address.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={_home.FullName}/no-bus";
        start.Environment["APP"] = typeof(KeyStoreProcess).Assembly.Location;

        using Process process = Process.Start(start)!;
        // After a timeout the whole tree must die, because ReadToEnd returns only when no process
        // holds the output open.
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            process.Kill(entireProcessTree: true);
        string[] lines = process.StandardOutput.ReadToEnd().Split('\n');
        // A bare "key=" line becomes an empty string, so a run without a key still counts as an
        // entry.
        return [.. lines.Where(line => line.StartsWith("key=")).Select(line => line[4..])];
    }

    private sealed class KeyringFactAttribute : FactAttribute
    {
        public KeyringFactAttribute()
        {
            if (!File.Exists("/usr/bin/gnome-keyring-daemon") || !File.Exists("/usr/bin/dbus-run-session"))
                Skip = "Needs gnome-keyring and dbus-run-session.";
        }
    }
}
