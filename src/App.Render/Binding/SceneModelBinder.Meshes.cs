/*
 * Decides when an object's render mesh is out of date and refills it from the subdivided mesh or
 * the control mesh. NeedsRebuild compares the key and versions kept in RenderState with the
 * object's own. RebuildObject and RebuildPositionsOnly do the writing, and NoteMeshBuilt then
 * records the render version and renews the edge lines. Changing a subdivision display setting
 * only spoils the stored keys, so the meshes themselves are rebuilt by a later check.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Subdivide;
using Velk.Core.Mesh.Topology;
using Velk.Platform;

namespace Velk.App.Render;

public sealed partial class SceneModelBinder
{
    public const int RealtimeFaceThreshold = 5000;
    public const int RealtimeMaxLevel = 2;

    public bool SubdivDisplaySuppressed { get; private set; }

    public SubdivNormalMode SubdivNormalMode
    {
        get;
        set
        {
            if (field != value) InvalidateSubdivKeys();
            field = value;
        }
    } = SubdivNormalMode.GeometricRecalc;

    private bool PointerIsDown => Host.Input is { Mouse.AnyHeld: true } or { Pen.TipHeld: true } or { Touches.Count: > 0 };

    /// <summary>Whether the object is light enough to be re-meshed on every frame of a drag.</summary>
    public static bool IsRealtimeDragEligible(SceneObject? obj) =>
        obj is not { Poly: { } poly, Subdiv.Settings: { Enabled: true, Level: var level } }
        || (level <= RealtimeMaxLevel
            && SubdivBudget.RenderFaceCountAt(SubdivBudget.CountCorners(poly), level) <= RealtimeFaceThreshold);

    /// <summary>Shows every object without its subdivision, from the next frame on.</summary>
    public void SetSuppressSubdivDisplay(bool suppress)
    {
        if (SubdivDisplaySuppressed != suppress) InvalidateSubdivKeys();
        SubdivDisplaySuppressed = suppress;
    }

    /// <summary>0 for an object shown plain, else its subdivision level + 1.</summary>
    public int SubdivKeyOf(SceneObject obj) =>
        !SubdivDisplaySuppressed && obj.Subdiv?.Settings is { Enabled: true } settings ? settings.Level + 1 : 0;

    public void RebuildMesh(SceneObject? obj)
    {
        if (StateOf(obj) is { } state) RebuildObject(state);
    }

    /// <summary>
    /// The quick update while vertices are dragged. The normals follow by themselves as soon as no pointer is down.
    /// </summary>
    public void RebuildPositionsOnly(SceneObject? obj)
    {
        // StateOf may land a waiting object here, which already builds its mesh once.
        if (obj?.Poly is not { } poly || StateOf(obj) is not { } state) return;
        if (SubdivKeyOf(obj) > 0)
        {
            // While rebuilding is suppressed nothing is recorded either, so a changed render
            // version is still noticed afterwards.
            if (!SuppressRebuild) RebuildObject(state);
            return;
        }

        bool normalsAreStale = MeshBuilder.RebuildPositionsOnly(poly, state.Mesh);
        // NoteMeshBuilt marks the render version as shown, so this marker is what still brings the
        // full rebuild that corrects the normals.
        state.MovedAtPolyVersion = normalsAreStale ? poly.Version : null;
        NoteMeshBuilt(state);
    }

    /// <summary>
    /// After a positions-only write the render version is not consulted. With the marker at 7, a
    /// held pointer and poly version 7 give false; releasing the pointer or reaching version 8
    /// gives true.
    /// </summary>
    private bool NeedsRebuild(RenderState state)
    {
        var obj = state.Object;
        if (state.LastSubdivKey != SubdivKeyOf(obj)) return true;
        return state.MovedAtPolyVersion is { } version
            ? !PointerIsDown || version != obj.Poly?.Version
            : state.LastRenderVersion != obj.RenderVersion;
    }

    private void RebuildObject(RenderState state)
    {
        var (obj, mesh) = (state.Object, state.Mesh);
        int key = SubdivKeyOf(obj);
        // The order matters: no faces empties the mesh whatever the key, and enabled subdivision
        // without quads falls through to the control mesh.
        if (obj.Poly is not { FaceCount: > 0 } poly) mesh.Clear();
        else if (key > 0 && obj.Subdiv?.Mesh is { QuadCount: > 0 } sub) SubdivMeshBuilder.Build(sub, mesh, SubdivNormalMode);
        else
        {
            MeshBuilder.RebuildFull(poly, mesh);
            ReportLeftOutFaces(obj, poly);
        }

        (state.LastSubdivKey, state.MovedAtPolyVersion) = (key, null);
        NoteMeshBuilt(state);
        // The key is the level plus one, so key 3 is logged as L2.
        string detail = key > 0 ? $"细分 L{key - 1}" : "低模";
        Log.Info($"[Binder] rebuilt: {obj.Name} → {mesh.VertexCount}v/{mesh.TriangleCount}t（{detail}，rv={obj.RenderVersion}）");
    }

    /// <summary>Faces that the triangulation budget kept off the screen are told in the UI, not only in the log.</summary>
    private void ReportLeftOutFaces(SceneObject obj, EditablePoly poly)
    {
        int leftOut = MeshTriangulation.Get(poly).BudgetRejectedFaceCount;
        Host.Shared<BudgetNotices>().Report(obj.Guid, "faces",
            leftOut > 0 ? $"{obj.Name}：{leftOut} 个面超出显示三角化预算，未生成表面，请拆分对象" : null);
    }

    private void NoteMeshBuilt(RenderState state)
    {
        // This counts the triangles displayed, so a subdivided object reports more than its
        // control mesh has.
        state.Object.CachedTriangleCount = state.Mesh.TriangleCount;
        state.LastRenderVersion = state.Object.RenderVersion;
        RefreshEdgeLines(state, rebuild: true);
    }

    /// <summary>
    /// Appearance refreshes pass false and keep existing lines; a mesh write passes true because
    /// the old lines may no longer fit. The lines come from the control mesh even when the surface
    /// is subdivided.
    /// </summary>
    private void RefreshEdgeLines(RenderState state, bool rebuild)
    {
        if (CurrentRenderMode is not (RenderMode.WireframeOverlay or RenderMode.WireframeOnly)
            || state.Object.Poly is not { FaceCount: > 0 } poly)
            state.RemoveEdges();
        else if (rebuild || state.Edges == null)
            state.ShowEdges(EdgeLinesBuilder.Build(poly), Materials.EdgeLine);
    }

    /// <summary>
    /// Real keys are 0 or above, so the next NeedsRebuild is true for plain objects too.
    /// </summary>
    private void InvalidateSubdivKeys()
    {
        foreach (var state in _bindMap.Values) state.LastSubdivKey = RenderState.UnknownSubdivKey;
    }
}
