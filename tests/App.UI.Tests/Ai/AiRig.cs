using Velk.App.Generation.Tripo;
using Velk.App.Scene;
using Velk.Platform;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>The studio with the robot, the fake service and one AI dialog, whose elements go by their short names.</summary>
internal sealed class AiRig : IDisposable
{
    private readonly string _prefix;
    private readonly Func<AiRig, AiDialog> _find;
    private readonly string? _persistent;
    private readonly string? _temp;
    private readonly List<string> _errors = [];

    /// <param name="persistent">The persistent folder, which outlives a restart; null for a throwaway one.</param>
    /// <param name="temp">The temporary folder, with a persistent one; null for the host's own.</param>
    private AiRig(string prefix, Func<AiRig, AiDialog> find, string? persistent, string? temp = null)
    {
        (_prefix, _find, _persistent, _temp) = (prefix, find, persistent, temp);
        Studio = Start();
        Service = new FakeAiService();
        Dialog = find(this);
    }

    public StudioRig Studio { get; private set; }
    public FakeAiService Service { get; }
    public AiDialog Dialog { get; private set; }
    public SceneRoot Scene => Studio.Find<SceneRoot>();
    public SceneDocument Doc => Studio.Doc;
    public SceneViewport Viewport => Studio.Find<SceneViewport>();
    public string Status => Dialog.Status;

    public static AiRig Production(string? persistent = null, string? temp = null) =>
        new("ai-production", rig => rig.Studio.Find<GenerationPanelController>().Production!, persistent, temp);

    public static AiRig Texture(string? persistent = null) =>
        new("ai-texture", rig => rig.Studio.Find<PaintEntryController>().AiTexture!, persistent);

    /// <summary>Ends the studio without a word, as a kill does, and starts it again over the same persistent folder.</summary>
    public void Restart()
    {
        _errors.AddRange(Studio.Test.Errors);
        Studio.Dispose();
        Studio = Start();
        Service.ServeCurrentHost();
        Dialog = _find(this);
    }

    private StudioRig Start() => _persistent is null ? StudioRig.WithRobot() : StudioRig.OverFolder(_persistent, _temp);

    public T Get<T>(string name) where T : Element => Studio.Root.Get<T>($"{_prefix}-{name}");

    public bool IsEnabled(string name) => Get<Element>(name).Enabled;

    public void Open(TripoOperation operation)
    {
        ((AiProductionController)Dialog).Open(operation);
        Studio.Settle();
        Get<TextField>("key").Value = FakeAiService.Key;
    }

    public void OpenTexture(bool pbr = false)
    {
        ((AiTextureController)Dialog).OpenWithPbr(pbr);
        Studio.Settle();
        Get<TextField>("key").Value = FakeAiService.Key;
        Get<TextField>("prompt").Value = " 绿色涂装 ";
    }

    /// <summary>Sets fields from pairs such as "faces=800"; a dropdown takes a choice or "#" and an index.</summary>
    public void Set(params IEnumerable<string> pairs)
    {
        foreach (string[] pair in pairs.Select(pair => pair.Split('=')))
        {
            _ = Get<Field>(pair[0]) switch
            {
                Dropdown field when pair[1].StartsWith('#') => field.Index = int.Parse(pair[1][1..]),
                Field<string> field => field.Value = pair[1],
                Field<int> field => field.Value = int.Parse(pair[1]),
                var field => (object)(((Toggle)field).Value = bool.Parse(pair[1])),
            };
        }
    }

    /// <summary>Scrolls the button into view, as the user would, presses it and waits for what it starts.</summary>
    public void Press(string name)
    {
        Assert.True(IsEnabled(name), $"{name} is disabled: {Status}");
        var button = Get<Button>(name);
        button.Closest<ScrollView>("korvane-dialog-scroll")?.ScrollTo(button);
        Studio.Settle();
        Studio.PauseBetweenClicks();
        button.Click();
        WaitUntil(() => !Dialog.IsBusy);
    }

    /// <summary>Time runs fast, so that the waits between polls cost nothing.</summary>
    public void WaitUntil(Func<bool> condition) => Studio.Test.StepUntil(() =>
    {
        Studio.Host.Clock.Skip(Service.FinalStatus == "running" ? 10 : 0.1);
        return condition();
    });

    public void Await(Task task)
    {
        WaitUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    public void AnswerFileDialog(string? path) => Studio.Test.FileDialogs.Answers.Enqueue(path);

    public void Pick(string button, Color32? colour = null) => Pick(button, Pictures.Png(colour ?? AiModels.Green));

    /// <param name="folder">Where the picture lies when it is chosen; by default the temporary folder.</param>
    public void Pick(string button, byte[] png, string? folder = null)
    {
        string path = Path.Combine(folder ?? Studio.Host.Folders.Temp, "picked.png");
        File.WriteAllBytes(path, png);
        AnswerFileDialog(path);
        string before = Status;
        Press(button);
        WaitUntil(() => Status != before);
    }

    /// <summary>Hands over the folder as it stood at every step of a workflow, as a crash there would have left it.</summary>
    public void RestartAtEveryStep(Func<Action, Task> workflow, string folder, Action check)
    {
        List<Dictionary<string, byte[]>> snapshots = [];
        Await(workflow(() => snapshots.Add(Directory.GetFiles(folder).ToDictionary(path => path, File.ReadAllBytes))));
        foreach (Dictionary<string, byte[]> files in snapshots)
        {
            Dialog.Close();
            Array.ForEach(Directory.GetFiles(folder), File.Delete);
            foreach ((string path, byte[] bytes) in files)
                File.WriteAllBytes(path, bytes);
            check();
        }
    }

    public string[] FilesLike(string pattern) =>
        Directory.GetFiles(Host.Current.Folders.Persistent, pattern, SearchOption.AllDirectories);

    public void Dispose()
    {
        string[] errors = [.. _errors, .. Studio.Test.Errors];
        Service.Dispose();
        Studio.Dispose();
        Assert.Empty(errors);
    }
}
