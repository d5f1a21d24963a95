/*
 * Times a change of the current object between two textured robots, and checks that it keeps the
 * texture already bound. The setup waits for the startup component to open the first robot, then
 * duplicates it.
 */
using BenchmarkDotNet.Attributes;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Platform.Graphics;

namespace Velk.Benchmarks;

public class BinderBenchmarks : HostedBenchmarks
{
    private SceneModelBinder _binder = null!;
    private SceneDocument _doc = null!;

    [GlobalSetup]
    public void OpenOnTwoRobots()
    {
        var root = Test.Add<SceneRoot>();
        root.Node.Add<SceneStartup>();
        _binder = Test.Add<SceneModelBinder>();
        _binder.SetRenderMode(SceneModelBinder.RenderMode.Texture);
        _doc = root.Doc;
        Test.StepUntil(() => _doc.Current != null);
        _doc.Duplicate(_doc.Current!);
        Test.Step();
    }

    [Benchmark(Description = "Change the current object among painted ones, decoding nothing (1024 B)")]
    public void SwitchCurrent()
    {
        // With exactly two objects, 1 minus the index gives the other one: 0 leads to 1 and 1 to
        // 0.
        var next = _doc.Objects[1 - _doc.IndexOf(_doc.Current)];
        // Read before the switch, and compared by reference afterwards. The null test keeps two
        // missing textures from counting as a match.
        var before = TextureOf(next);
        _doc.SetCurrent(next);
        Test.Step();
        Check.That(before != null && TextureOf(next) == before, "The texture was decoded again.");
    }

    private Texture? TextureOf(SceneObject obj) =>
        _binder.TryGetBound(obj, out var node) ? node.Get<MeshRenderer>()?.Material?.MainTexture : null;
}
