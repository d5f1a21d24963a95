using System.Collections;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>The fixtures and moves that the subdivision scenarios share.</summary>
public abstract class SubdivScenario(string title, string tag) : SmokeScenario(title, ReportStyle.Tagged(tag))
{
    /// <summary>39,200 render faces at level 1: a mainstream phone's budget allows no higher one.</summary>
    protected const int LargeSegments = 100;

    /// <summary>198,912 render faces at level 1, which is over that budget.</summary>
    protected const int HugeSegments = 224;

    protected static SceneModelBinder Binder => Require<SceneModelBinder>();

    protected static EditablePoly SmallBox() => Primitives.Create(PrimitiveParams.Box(new Vector3(0.4f)));

    /// <summary>A unit sphere of quads without its poles.</summary>
    protected static EditablePoly SphereBand(int segments)
    {
        var poly = new EditablePoly();
        poly.AddVertices(
        [
            .. from ring in Enumerable.Range(1, segments - 1)
               from around in Enumerable.Range(0, segments)
               let polar = MathF.SinCos(MathF.PI * ring / segments)
               let azimuth = MathF.SinCos(MathF.Tau * around / segments)
               select new Vector3(polar.Sin * azimuth.Cos, polar.Cos, polar.Sin * azimuth.Sin),
        ]);
        for (int corner = 0; corner < segments * (segments - 2); corner++)
        {
            int next = corner - corner % segments + (corner + 1) % segments;
            poly.AddFace([corner, next, next + segments, corner + segments], 1);
        }
        return poly;
    }

    protected static SubdivSettings SettingsOf(SceneObject obj) => obj.Subdiv!.Settings;

    protected static int Verts(SceneObject obj) => DisplayMeshOf(obj)?.VertexCount ?? -1;

    /// <summary>Runs the panel's command, without the panel's budget.</summary>
    protected static IEnumerator Subdivide(SceneObject obj, SubdivSettings settings, int frames)
    {
        Viewport.RunCommand(new SubdivSettingsCommand(obj.Guid, obj.Subdiv!, SettingsOf(obj), settings));
        yield return Frames(frames);
    }

    /// <summary>An edit that is no command, so that no undo takes it back.</summary>
    protected static IEnumerator NudgeFirstVertex(SceneObject obj, float alongX)
    {
        obj.Poly!.SetPosition(0, obj.Poly.GetPosition(0) + new Vector3(alongX, 0, 0));
        obj.MarkRenderDirty();
        yield return Frames(2);
    }

    /// <summary>A click event with no press and release.</summary>
    protected static IEnumerator RawClick(string name, int frames = 1)
    {
        if (Root.Find(name) is { } element)
            element.Send(new ClickEvent { Position = element.WorldBounds.Center });
        yield return Frames(frames);
    }
}
