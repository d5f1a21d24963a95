/*
 * Drives the settings page through its own fields and buttons, with a loopback server answering
 * for the key service. Save enters a key and steps frames until the validation has ended, Balance
 * accepts GoodKey alone, and Connect points the current settings at the server, so it must run
 * after the server exists and before a key is to be validated. The other tests cover the undo
 * history budget, which is typed in MiB and applied in bytes.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class SettingsPageTests
{
    private const string GoodKey = "tsk_0123456789abcdef";

    [Fact]
    public void OnlyAKeyThatTheServiceAcceptsIsStoredAndNeverInTheClear()
    {
        using var rig = new StudioRig();
        using var service = new LoopbackServer { Respond = Balance };
        rig.Click("btn-settings");

        // A blank key is turned down before the missing address matters. The good key then gets as
        // far as the address error, because Connect has not run yet.
        Assert.Equal("请先粘贴 Key（tsk_ 开头）", Save(rig, "  "));
        Assert.Equal(TripoErrors.NoAddressMessage, Save(rig, GoodKey));
        Connect(service);
        // Balance compares the whole header, so the key passes only with the spaces round it
        // trimmed. The status shows its first eight and last four characters.
        Assert.Equal("当前已配置：tsk_0123••••cdef", Save(rig, $" {GoodKey} "));
        // The available sum is the balance less the frozen part, 1234 - 34 = 1200, and the key
        // field is emptied once the key is stored.
        Assert.Equal(
            ("可用 1,200 / 冻结 34 / 已耗 0", ""), (rig.TextOf("settings-balance"), rig.Root.Get<TextField>("settings-key").Value));
        Assert.Equal("Key 无效或已吊销，请重新复制", Save(rig, "tsk_revoked"));
        Assert.Contains(rig.Test.Warnings, line => line.StartsWith("[Settings] key validation failed (20001)"));
        // The server's refusal repeats the key it was sent, so logging that message as it came
        // would put the key in the log.
        Assert.DoesNotContain(rig.Test.LogLines, line => line.Contains("tsk_revoked"));
        // A refused key leaves the one stored before it in place.
        Assert.Equal(GoodKey, KeyStore.CreateDefault().GetKey());
        Assert.All(
            Directory.GetFiles(rig.Host.Folders.Persistent), file => Assert.DoesNotContain(GoodKey, File.ReadAllText(file)));

        rig.Click("settings-delete");
        Assert.Null(KeyStore.CreateDefault().GetKey());
    }

    [Fact]
    public void AValidationThatMustNotPersistLeavesTheStoredKey()
    {
        using var rig = new StudioRig();
        using var service = new LoopbackServer { Respond = Balance };
        Connect(service);
        // Stored directly, without the page, so that the store holds a key different from the one
        // validated below.
        ByokManager.Save("tsk_the_users_own_key");
        rig.Find<SettingsPanelController>().ConfigureForTest(null, null, persist: false);
        rig.Click("btn-settings");

        // The status describes the key just validated, while the store still returns the user's
        // own.
        Assert.Equal("当前已配置：tsk_0123••••cdef", Save(rig, GoodKey));
        Assert.Equal("tsk_the_users_own_key", KeyStore.CreateDefault().GetKey());
    }

    /// <summary>
    /// The limits 64 and 2048 are themselves allowed. A value just outside them becomes 256 and is
    /// not moved to the nearer limit: 63 gives 256, not 64.
    /// </summary>
    [Theory]
    [InlineData(63, 256)]
    [InlineData(64, 64)]
    [InlineData(2048, 2048)]
    [InlineData(2049, 256)]
    public void TheHistoryBudgetIsAppliedAndStoredWithinItsLimits(int typed, int expectedMiB)
    {
        using var rig = new StudioRig();
        rig.Click("btn-settings");
        rig.Root.Get<IntField>("settings-history-budget").Value = typed;
        rig.Click("settings-history-apply");

        // Shifting by 20 turns MiB into bytes. The cast comes first because 2048 << 20 is 2^31,
        // one more than an int can hold.
        Assert.Equal((long)expectedMiB << 20, rig.Find<SceneViewport>().AggregateHistoryBudget);
        Assert.Equal(expectedMiB, rig.Host.Prefs.GetInt(SceneViewport.AggregateHistoryBudgetPreference, 256));
    }

    /// <summary>
    /// These go in by keyboard, since text such as "abc" cannot be set as an int value. "1e3" would
    /// be 1000 and in range, yet it is refused for its form.
    /// </summary>
    [Theory]
    [InlineData("1e99")]
    [InlineData("abc")]
    [InlineData("1e3")]
    [InlineData("4096")]
    public void AHistoryBudgetThatIsNoWholeNumberInRangeIsRefusedAndKeptAsTyped(string typed)
    {
        using var rig = StudioRig.WithRobot();
        rig.Click("btn-settings");
        var field = rig.Root.Get<IntField>("settings-history-budget");
        rig.Click(field.Input);
        rig.Test.Press(Platform.Input.Key.Control, Platform.Input.Key.A);
        rig.Test.Type(typed);
        rig.Click("settings-history-apply");

        Assert.Equal((typed, "请输入64–2048之间的整数（MiB）"), (field.Text, rig.TextOf("settings-history-status")));
        Assert.Equal(256L << 20, rig.Find<SceneViewport>().AggregateHistoryBudget);
    }

    private static Reply Balance(ReceivedRequest request) =>
        request.Header("Authorization") == $"Bearer {GoodKey}"
            ? Reply.Data("""{"balance": 1234, "frozen": 34}""")
            : new Reply(401, $$"""{"code": 1002, "message": "unknown key {{request.Header("Authorization")?.Replace("Bearer ", "")}}"}""");

    private static void Connect(LoopbackServer service)
    {
        LoopbackServer.TrustInCurrentHost();
        ServiceSettings.Current.SetForTest("tripoBaseUrl", service.Address);
    }

    /// <summary>
    /// Waits for both the button and the status text, so the returned text is the outcome and not
    /// the progress message.
    /// </summary>
    private static string Save(StudioRig rig, string key)
    {
        rig.Root.Get<TextField>("settings-key").Value = key;
        rig.Click("settings-save");
        rig.Test.StepUntil(() => rig["settings-save"].Enabled && rig.TextOf("settings-key-status") != "验证中…");
        return rig.TextOf("settings-key-status");
    }
}
