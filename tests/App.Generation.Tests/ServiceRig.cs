/*
 * Gives tests an app host on a temporary folder, together with a loopback server that plays the
 * remote service. The constructor starts the host first, because the path of settings.json comes
 * from the host's folders, and then writes the server's address into that file. Restart swaps the
 * host but keeps server and folder, so a Host fetched earlier is stale afterwards.
 */
using Velk.Platform;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.App.Generation.Tests;

/// <summary>A host whose settings.json points at a loopback server, and whose folders outlive a restart.</summary>
internal sealed class ServiceRig : IDisposable
{
    public const string Key = "tsk_0123456789abcdef";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("korvane-service-");

    /// <param name="settings">The file's text, with "SERVER" for the server's address.</param>
    public ServiceRig(string settings = """{"tripoBaseUrl":"SERVER/v3/","updateManifestUrl":"SERVER/manifest"}""")
    {
        App = Start();
        File.WriteAllText(PathOf("settings.json"), settings.Replace("SERVER", Server.Address));
    }

    public TestHost App { get; private set; }
    public Host Host => App.Host;
    public LoopbackServer Server { get; } = new();
    public TripoProvider Provider { get; } = new(new PlatformHttpTransport(new FixedKeyStore(Key)));

    public string PathOf(string name) => Path.Combine(Host.Folders.Persistent, name);

    public void Answer(Reply reply) => Server.Respond = _ => reply;

    public void Restart(IKeyEncryption encryption)
    {
        // The old host is disposed before the new one opens the same folder.
        App.Dispose();
        App = Start();
        Host.Services.KeyEncryption = encryption;
    }

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
        // The folder goes last, once host and server have stopped using it.
        _root.Delete(recursive: true);
    }

    private TestHost Start()
    {
        var app = new TestHost(options => options with { Folders = AppFolders.Under(_root.FullName) });
        LoopbackServer.TrustInCurrentHost();
        return app;
    }
}
