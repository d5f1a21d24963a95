/*
 * Checks the generation panel's rules by calling GenPanelLogic directly: face limits, button
 * states, prompt checks, row names and the request that is sent. No page or service is involved;
 * the preset test alone starts a TestHost, because GenPresetStore keeps a current value and
 * announces changes to it.
 */
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.Tests.Support;
using static Velk.App.Generation.GenEngineTier;

namespace Velk.App.UI.Tests;

public sealed class GenPanelLogicTests
{
    /// <summary>
    /// Flagship doubles each limit, but SmartMesh stops at 20000: its fine tier would be 40000 and
    /// stays at 20000, while HighPrecision goes from 60000 to 120000.
    /// </summary>
    [Theory]
    [InlineData(SmartMesh, false, 5000, 10000, 20000)]
    [InlineData(SmartMesh, true, 10000, 20000, 20000)]
    [InlineData(HighPrecision, false, 15000, 30000, 60000)]
    [InlineData(HighPrecision, true, 30000, 60000, 120000)]
    [InlineData(Stable, false, 10000, 20000, 40000)]
    [InlineData(Balanced, true, 20000, 40000, 80000)]
    public void OnlySmartMeshIsClampedToTheServicesFaceLimit(
        GenEngineTier tier, bool flagship, int coarse, int medium, int fine)
    {
        Assert.Equal(
            [coarse, medium, fine],
            Enum.GetValues<GenFaceTier>().Select(face => GenPanelLogic.FaceLimitFor(tier, face, flagship)));
        Assert.Equal($"中 ≤{medium:N0}", GenPanelLogic.FaceTierLabel(tier, GenFaceTier.Medium, flagship));
    }

    /// <summary>
    /// The order of the checks matters. A missing or invalid key wins over used-up credits, and
    /// those win over a full queue. One active task still leaves the button enabled; two fill the
    /// queue.
    /// </summary>
    [Theory]
    [InlineData(false, 2, TripoErrors.CreditsExhausted, GenPanelState.NoKey, "去配置 Key", true)]
    [InlineData(true, 2, TripoErrors.KeyInvalid, GenPanelState.NoKey, "去配置 Key", true)]
    [InlineData(true, 3, TripoErrors.CreditsExhausted, GenPanelState.CreditsExhausted, "额度已耗尽", false)]
    [InlineData(true, 2, 0, GenPanelState.ConcurrencyFull, "并发已满 2/2", false)]
    [InlineData(true, 1, 0, GenPanelState.Generating, "生成中…", true)]
    [InlineData(true, 0, 0, GenPanelState.Ready, "生成 · 约40积分", true)]
    public void TheStateDecidesTheMainButton(
        bool hasKey, int active, int paused, GenPanelState state, string text, bool enabled)
    {
        Assert.Equal(state, GenPanelLogic.EvaluateState(hasKey, active, paused));
        Assert.Equal((text, enabled), GenPanelLogic.MainButton(state, SmartMesh, texture: true, "一把木椅"));
    }

    /// <summary>
    /// 500 characters is the last valid length. The counter is hidden at 400 and stays visible past
    /// the limit, so the user can see by how much to shorten.
    /// </summary>
    [Theory]
    [InlineData(400, true, null)]
    [InlineData(500, true, "500/500")]
    [InlineData(501, false, "501/500")]
    public void APromptIsCountedNearItsLimit(int length, bool valid, string? counter)
    {
        string prompt = new('椅', length);
        Assert.Equal((valid, counter), (GenPanelLogic.PromptValid(prompt), GenPanelLogic.PromptCounter(prompt)));
        Assert.False(GenPanelLogic.PromptValid("   "));
    }

    /// <summary>
    /// The prompt is trimmed before it is measured. Twelve characters fit; a thirteenth is replaced
    /// by an ellipsis after the first twelve.
    /// </summary>
    [Theory]
    [InlineData("  ", "未命名")]
    [InlineData(" 一二三四五六七八九十一二 ", "一二三四五六七八九十一二")]
    [InlineData("一二三四五六七八九十一二三", "一二三四五六七八九十一二…")]
    public void ARowIsNamedAfterItsPrompt(string prompt, string name) => Assert.Equal(name, GenPanelLogic.RowName(prompt));

    [Fact]
    public void TheReadyDefaultsSendOnlyWhatTheServiceNeeds()
    {
        TextToModelRequest plain = GenPanelLogic.BuildRequest(SmartMesh, " 一把木椅 ", GenFaceTier.Medium, false, false);
        TextToModelRequest textured = GenPanelLogic.BuildRequest(Stable, "椅", GenFaceTier.Fine, true, true);

        // The prompt is sent trimmed, and options that aren't used are left out of the JSON
        // instead of being sent as null.
        Assert.Equal("""{"model":"P1-20260311","prompt":"一把木椅","face_limit":10000,"texture":false}""", TripoJson.Serialize(plain));
        Assert.Contains("\"texture_quality\":\"standard\"", TripoJson.Serialize(textured));
    }

    [Fact]
    public void SettingThePresetAgainChangesNothing()
    {
        using var host = new TestHost();
        List<GenPreset> changes = [];
        GenPresetStore.Changed += changes.Add;

        // A new host already has Saving as its preset, so this call raises no event, and neither
        // does the second Quality.
        GenPresetStore.Set(GenPreset.Saving);
        GenPresetStore.Set(GenPreset.Quality);
        GenPresetStore.Set(GenPreset.Quality);

        Assert.Equal([GenPreset.Quality], changes);
        Assert.Equal(GenPreset.Quality, GenPresetStore.Current);
    }
}
