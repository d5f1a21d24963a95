/*
 * Times subdivision of the benchmark's mesh level by level, then judges each device tier by those
 * times. CalibrateSubdivision fills a table from level to milliseconds, and Verdict looks up the
 * level that a tier's face cap allows. The times come from the running device, whichever tier is
 * being judged.
 */
using System.Diagnostics;
using Velk.App.Render;
using Velk.Core.Mesh.Subdivide;
using Velk.Platform;
using Velk.Platform.Graphics;

namespace Velk.App.EditorTools;

public sealed partial class DeviceBenchmark
{
    /// <summary>
    /// Inclusive: a level with exactly this many faces is still measured, one more is skipped.
    /// </summary>
    public const int SubdivCalibrationFaceCeiling = 600_000;

    private const double LongestWaitMs = 1000;

    private static string Verdict(int level, Dictionary<int, double> totals)
    {
        if (level < 1) return "连 L1 都超（档位不可用）";
        // A level has no entry if it was skipped or its measurement threw. Exactly 1000 ms still
        // passes below.
        if (!totals.TryGetValue(level, out double ms)) return $"eff=L{level} 未测（超安全阀 60 万面）";
        return $"eff=L{level} wait≈{ms:F0}ms → "
            + (ms <= LongestWaitMs ? "≤1s PASS（同步收口可关闭 V1.x 异步项）" : ">1s FAIL（V1.x 立项异步重建）");
    }

    private void CalibrateSubdivision()
    {
        int corners = SubdivBudget.CountCorners(_poly);
        Log.Info($"[SubdivDevice] cage: {_poly.FaceCount}ngon/{_poly.VertexCount}v corners={corners} "
            + $"faces@L1={SubdivBudget.RenderFaceCountAt(corners, 1)} @L2={SubdivBudget.RenderFaceCountAt(corners, 2)}");

        // The try sits inside the loop, so a level that throws is logged and the levels after it
        // still get their turn.
        Dictionary<int, double> totals = [];
        for (int level = 1; level <= SubdivBudget.MaxLevel; level++)
        {
            int faces = SubdivBudget.RenderFaceCountAt(corners, level);
            try
            {
                if (faces <= SubdivCalibrationFaceCeiling) totals[level] = MeasureLevel(level);
                else Log.Info($"[SubdivDevice] L{level}: SKIP（{faces} 面 >{SubdivCalibrationFaceCeiling} 安全阀）");
            }
            catch (Exception e)
            {
                Log.Info($"[SubdivDevice] L{level}: FAILED {e.GetType().Name}: {e.Message}");
            }
        }

        foreach (var tier in (SubdivTier[])[SubdivTier.MainstreamPhone, SubdivTier.FlagshipPhone, SubdivTier.FlagshipTablet])
        {
            int cap = SubdivBudget.CapFor(tier);
            Log.Info($"[SubdivDevice] 决策⑩ gate({tier}): cap={cap} {Verdict(SubdivBudget.MaxLevelFor(corners, cap), totals)}");
        }
    }

    private double MeasureLevel(int level)
    {
        var watch = Stopwatch.StartNew();
        var sub = SubdivJobBridge.Subdivide(_poly, level);
        double subdivide = watch.Elapsed.TotalMilliseconds;
        double normals = Milliseconds(() => SubdivNormals.ComputeSet(sub, SubdivNormalMode.GeometricRecalc));
        // Disposed when the method returns, so the render meshes of different levels are never
        // held together.
        using var mesh = new RenderMesh($"SubdivCalL{level}");
        double build = Milliseconds(() => SubdivMeshBuilder.Build(sub, mesh, SubdivNormalMode.GeometricRecalc));

        double total = subdivide + normals + build;
        // Time per thousand quads: 50,000 quads divide the total by 50. Below 1,000 the divisor
        // stays at 1, which also rules out division by zero.
        Log.Info($"[SubdivDevice] L{level}: {sub.QuadCount}quad {sub.VertexCount}v | subdiv={subdivide:F1} normalsB={normals:F1} "
            + $"build={build:F1} total={total:F1}ms perKFace={total / Math.Max(1, sub.QuadCount / 1000.0):F2}ms");
        return total;
    }
}
