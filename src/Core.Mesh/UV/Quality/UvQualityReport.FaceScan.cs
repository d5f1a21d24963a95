/*
 * Sorts faces into UV problem kinds and gathers the triangles that the overlap sweep later
 * compares. Analyze makes one scan for each report and calls TryVisit with ascending face numbers
 * until it returns false. A visit checks the corners, then the tile, then loads and triangulates
 * the shape, and measures last, because measuring reads the triangles left in the shared shape.
 * Corner count, work and triangle list grow across faces, so a scan serves a single analysis.
 */
using Velk.Core.Mesh.Topology;

namespace Velk.Core.Mesh.UV;

public sealed partial class UvQualityReport
{
    /// <summary>Sorts faces into kinds one at a time and collects their UV triangles for the overlap sweep.</summary>
    private sealed class FaceScan(EditablePoly poly, double angleThreshold, UvQualityReport report)
    {
        private const int MaxFaces = 25_000;
        private const int MaxCorners = 100_000;
        private const int MaxTriangles = 20_000;
        private const long WorkLimit = 2_000_000;

        private readonly FaceShape _shape = new(poly);
        private int _corners;
        private long _work;

        public List<UvTriangle> Triangles { get; } = [];

        /// <summary>
        /// Scales with the square of the radius, as a cross product does: radius 10 gives 1e-10. It
        /// reads the shape last loaded, so Load must come first.
        /// </summary>
        private double NegligibleCross => Math.Max(1e-24, 1e-12 * _shape.Radius * _shape.Radius);

        /// <summary>False when a limit ends the analysis.</summary>
        public bool TryVisit(int face)
        {
            if (report.AnalyzedFaces >= MaxFaces || Triangles.Count >= MaxTriangles)
                return false;
            report.AnalyzedFaces++;
            var uvs = poly.GetLoopUvs(face);
            if ((_corners += uvs.Length) > MaxCorners)
                return false;

            if (FaultOfCorners(face, uvs) is { } fault)
            {
                report.Add(fault, face);
                return true;
            }
            if (!UvBox.Of(uvs).IsInsideTile)
                report.Add(UvQualityKind.Outside, face);
            if (!TryLoadTriangles(face))
            {
                report.Add(UvQualityKind.Skipped, face);
                // A face skipped for its shape lets the scan go on; one skipped because the work
                // ran out ends it.
                return _work <= WorkLimit;
            }
            // Tested before measuring, so the list never passes the limit: 19,999 held plus 2 new
            // ends the scan with this face unmeasured.
            if (Triangles.Count + _shape.Triangles.Length > MaxTriangles)
                return false;
            MeasureTriangles(face, uvs);
            return true;
        }

        private UvQualityKind? FaultOfCorners(int face, ReadOnlySpan<Vector2> uvs)
        {
            if (uvs.Length is < 3 or > PolygonTriangulator.MaxCorners)
                return UvQualityKind.Skipped;
            if (poly.FaceHasCompleteUv(face))
                return null;
            // Missing needs the same missing value at every corner; a face with only some corners
            // missing is Invalid.
            bool allMissing = UvCoordinate.IsMissing(uvs[0]) && !uvs.ContainsAnyExcept(uvs[0]);
            return allMissing ? UvQualityKind.Missing : UvQualityKind.Invalid;
        }

        private bool TryLoadTriangles(int face)
        {
            foreach (int vertex in poly.GetLoop(face))
            {
                if (!poly.HasVertex(vertex))
                    return false;
            }
            if (!_shape.Load(face).AreaVector.IsFinite || _shape.AreaVector.Length() <= NegligibleCross)
                return false;
            // A bent face is only noted here and still goes on to be triangulated and measured.
            if (!_shape.IsPlanar(leastTolerance: 1e-9))
                report.Add(UvQualityKind.NonPlanar, face);
            try
            {
                // Work adds up over all faces, and an exception counts as a skip only once it has
                // passed the limit; others reach the caller.
                return _shape.TryTriangulate(ref _work, requirePlanar: false, WorkLimit) is null;
            }
            catch (InvalidOperationException) when (_work > WorkLimit)
            {
                return false;
            }
        }

        private void MeasureTriangles(int face, ReadOnlySpan<Vector2> uvs)
        {
            var points = _shape.Points;
            bool upright = false, mirrored = false, degenerate = false;
            foreach (var (a, b, c) in _shape.Triangles)
            {
                if (Double3.Cross(points[b] - points[a], points[c] - points[a]).Length() <= NegligibleCross)
                    continue;
                // A negative cross counts as upright. Such a triangle is stored with b and c
                // swapped, so its area is positive: (0,0), (0,1), (1,0) has cross -1 and is kept
                // as (0,0), (1,0), (0,1) with area 0.5.
                double cross = UvArea.SignificantCross(uvs[a], uvs[b], uvs[c], floor: 1e-24);
                (upright, mirrored, degenerate) = (upright || cross < 0, mirrored || cross > 0, degenerate || cross == 0);
                if (cross == 0)
                    continue;
                RecordAngleError(face, Math.Max(ErrorAt(uvs, a, b, c), Math.Max(ErrorAt(uvs, b, c, a), ErrorAt(uvs, c, a, b))));
                Triangles.Add(cross > 0 ? new(face, uvs[a], uvs[b], uvs[c]) : new(face, uvs[a], uvs[c], uvs[b]));
            }

            if (degenerate)
                report.Add(UvQualityKind.Degenerate, face);
            if (mirrored)
                report.Add(upright ? UvQualityKind.Folded : UvQualityKind.Mirrored, face);
            // No flag is set when every mesh triangle was too thin to measure.
            if (!upright && !mirrored && !degenerate)
                report.Add(UvQualityKind.Skipped, face);
        }

        private double ErrorAt(ReadOnlySpan<Vector2> uvs, int corner, int next, int previous)
        {
            var points = _shape.Points;
            Double2 uv = uvs[corner];
            Double3 point = points[corner];
            return AngleError(points[next] - point, points[previous] - point, uvs[next] - uv, uvs[previous] - uv);
        }

        private void RecordAngleError(int face, double error)
        {
            report.MaximumAngleError = Math.Max(report.MaximumAngleError, error);
            report.FaceAngleErrors[face] = Math.Max(report.FaceAngleErrors.GetValueOrDefault(face), error);
            if (error > angleThreshold)
                report.Add(UvQualityKind.Stretch, face);
        }
    }
}
