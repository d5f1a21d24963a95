/*
 * Exercises how the user's API key is saved, encrypted, read back, masked and chosen per service
 * region. Tests build a ServiceRig, save through ByokManager and read through a fresh KeyStore, so
 * what they see comes from stored state and not from an object they kept. Restarting the rig with
 * another AesKeyEncryption stands for a new run over the same preferences. SlowSecretStore holds
 * the secret back until its gate opens, which lets a test look at the time before encryption is
 * ready.
 */
using Velk.Platform.Services;
using Velk.Platform.Services.Fakes;

namespace Velk.App.Generation.Tests;

public class KeyStoreTests
{
    private const string Key = ServiceRig.Key;

    /// <summary>
    /// Until the gate opens, the key must come from what is at hand: first the trimmed plain
    /// preference, then the key just saved. Once the secret is there, the encrypted preference
    /// appears and the plain one must be gone.
    /// </summary>
    [Fact]
    public void NoFrameWaitsForASlowSecretStore()
    {
        using var rig = new ServiceRig();
        var store = new SlowSecretStore();
        rig.Restart(new AesKeyEncryption(store));
        rig.Host.Prefs.SetString("tripo_api_key", " legacy ");
        Assert.Equal("legacy", KeyStore.CreateDefault().GetKey());

        ByokManager.Save($" {Key}\n");
        rig.App.Step(3);
        Assert.Equal(Key, KeyStore.CreateDefault().GetKey());
        store.Open.Set();
        rig.App.StepUntil(() => rig.Host.Prefs.HasKey("tripo_api_key_enc"));
        Assert.False(rig.Host.Prefs.HasKey("tripo_api_key"));

        // The gate closes before the restart, so the second run blocks in Read again. With just
        // the encrypted form stored, GetKey gives null, while the query waits for the secret and
        // then carries the key.
        store.Open.Reset();
        rig.Restart(new AesKeyEncryption(store));
        Assert.Null(KeyStore.CreateDefault().GetKey());
        Task query = new TripoProvider(new PlatformHttpTransport(KeyStore.CreateDefault())).QueryBalanceAsync(default);
        rig.App.Step(3);
        store.Open.Set();
        rig.App.Await(query);
        Assert.Equal("Bearer " + Key, Assert.Single(rig.Server.Requests).Header("Authorization"));
        Assert.DoesNotContain(rig.App.LogLines, line => line.Contains("[KeyStore]"));
    }

    /// <summary>
    /// Both calls are made before the secret can be read. The three steps after Ready give a late
    /// save its chance to write, which would bring the deleted key back.
    /// </summary>
    [Fact]
    public void ADeleteOvertakesASaveThatStillWaits()
    {
        using var rig = new ServiceRig();
        var store = new SlowSecretStore();
        rig.Restart(new AesKeyEncryption(store));
        ByokManager.Save(Key);
        ByokManager.Delete();
        store.Open.Set();
        rig.App.Await(rig.Host.Services.KeyEncryption.Ready);
        rig.App.Step(3);
        Assert.Null(KeyStore.CreateDefault().GetKey());
    }

    [Fact]
    public void AKeyThatCannotBeEncryptedStillReplacesTheStoredOne()
    {
        using var rig = new ServiceRig();
        IKeyEncryption working = rig.Host.Services.KeyEncryption;
        rig.App.Await(working.Ready);
        ByokManager.Save("older");

        rig.Restart(new AesKeyEncryption(new FakeSecretStore { Exists = false }));
        rig.App.Await(KeyStore.CreateDefault().WhenReadyAsync());
        Assert.Null(KeyStore.CreateDefault().GetKey());
        ByokManager.Save(Key);
        Assert.Equal(Key, KeyStore.CreateDefault().GetKey());

        // Back with the working encryption, a leftover "older" would decrypt and show up here.
        // Null proves that the save removed it and did not merely hide it for that run.
        rig.Restart(working);
        Assert.Null(KeyStore.CreateDefault().GetKey());
    }

    /// <summary>
    /// A payload is "v1", the IV and the cipher text, the last two in Base64, joined by colons.
    /// Refused are a capital V, an empty IV, the broken Base64 "A" and a fourth part.
    /// </summary>
    [Theory]
    [InlineData("v1:AQ==:Ag==", true)]
    [InlineData("V1:AQ==:Ag==", false)]
    [InlineData("v1::Ag==", false)]
    [InlineData("v1:AQ==:A", false)]
    [InlineData("v1:AQ==:Ag==:", false)]
    public void OnlyWellFormedPayloadsUnpack(string payload, bool valid)
    {
        Assert.Equal(valid, KeyStorePayload.TryUnpack(payload, out byte[]? iv, out byte[]? cipher));
        // A valid payload must pack to the same text again; for a refused one both out values must
        // be null.
        Assert.Equal(valid ? payload : null, iv == null && cipher == null ? null : KeyStorePayload.Pack(iv!, cipher!));
    }

    /// <summary>
    /// A long key shows its first eight and last four characters; the four-character key is shown
    /// whole before the dots, and an empty one gives null.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("abcd", "abcd••••")]
    [InlineData(Key, "tsk_0123••••cdef")]
    public void KeysAreShownMasked(string key, string? masked) =>
        Assert.Equal(masked, ByokManager.Masked(new FixedKeyStore(key)));

    /// <summary>
    /// The stored key belongs to "domestic" alone: "international" without a key of its own
    /// resolves to null. Region names are case-sensitive, and a key that is passed in is trimmed.
    /// </summary>
    [Fact]
    public void AKeyGoesOnlyToItsOwnRegion()
    {
        using var rig = new ServiceRig();
        ByokManager.Save(Key);
        Assert.Equal(Key, TripoRegionAccess.ResolveKey("domestic", " "));
        Assert.Equal("服务区域无效", Refusal("Domestic", "own"));
        Assert.Equal(TripoErrors.NoAddressMessage, Refusal("international", "own"));
        Assert.Null(TripoRegionAccess.ResolveKey("international", null));
        Assert.Equal("own", TripoRegionAccess.ResolveKey("international", " own "));

        using var abroad = new LoopbackServer();
        // With an address set, the refusal changes from the missing address to the missing key.
        ServiceSettings.Current.SetForTest("tripoInternationalBaseUrl", abroad.Address.Replace("127.0.0.1", "localhost"));
        Assert.Equal("请配置此服务区域的API Key", Refusal("international", null));
        rig.App.Await(TripoRegionAccess.Create("international", " own ").QueryBalanceAsync(default));
        Assert.Equal("Bearer own", Assert.Single(abroad.Requests).Header("Authorization"));
        Assert.Empty(rig.Server.Requests);
    }

    /// <summary>
    /// Create must throw by itself, before any query is started.
    /// </summary>
    private static string Refusal(string region, string? key) =>
        Assert.Throws<InvalidOperationException>(() => TripoRegionAccess.Create(region, key)).Message;

    private sealed class SlowSecretStore : ISecretStore
    {
        private byte[]? _secret;

        public ManualResetEventSlim Open { get; } = new();

        /// <summary>
        /// The limit turns a gate that is left closed into a TimeoutException, so the reading
        /// thread does not hang for good.
        /// </summary>
        public byte[]? Read() => Open.Wait(TimeSpan.FromSeconds(30)) ? _secret : throw new TimeoutException();

        public void Write(byte[] secret) => _secret = secret;
    }
}
