/*
 * Rasterises each island's triangles into a square image, using the UVs that Figure has packed.
 * For each texel it finds the point on the surface, asks the piece for its colour and darkens it
 * by how close other pieces are. Zero alpha marks texels not yet painted; Bleed relies on that to
 * grow the islands, so the background is filled in last.
 */
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.Models;

/// <summary>Paints a figure's texture from its pieces, darkened where they crowd each other.</summary>
internal static class TextureBaker
{
    private const int BleedPixels = 12;
    private static readonly float[] OcclusionReaches = [0.02f, 0.05f, 0.1f, 0.17f];
    private static readonly Color32 Background = (Color32)Color.FromRgb(0x59616E);

    public static PixelImage Bake(Figure figure, int size)
    {
        var image = new PixelImage(size, size);
        // Islands do not overlap in the texture, so the threads write to separate pixels and need
        // no lock.
        Parallel.ForEach(figure.Islands, island =>
        {
            foreach (int[] corners in island.Chart.Indices.Chunk(3))
                PaintTriangle(image, figure, island.Piece,
                    [.. corners.Select(i => island.Piece.Place(island.Chart.Vertices[i]))]);
        });
        for (int pass = 0; pass < BleedPixels; pass++)
            Bleed(image);
        // Must follow the bleeding, which recognises free pixels by their zero alpha.
        image.Pixels.AsSpan().Replace(default, Background);
        return image;
    }

    private static void PaintTriangle(PixelImage image, Figure figure, Piece piece, Vertex[] corners)
    {
        // The width scales both axes, which holds because Bake makes a square image.
        Vector2 a = corners[0].Uv * image.Width, b = corners[1].Uv * image.Width, c = corners[2].Uv * image.Width;
        Vector2 min = Vector2.Min(a, Vector2.Min(b, c));
        Vector2 max = Vector2.Max(a, Vector2.Max(b, c));
        for (int y = (int)min.Y; y <= max.Y; y++)
        {
            for (int x = (int)min.X; x <= max.X; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each weight is the signed area opposite a corner over that of the whole
                // triangle. The division cancels the winding, so inside is positive for both
                // orders. Pixels are tested at their centres.
                Vector3 w = new Vector3(Vector2.Cross(b - p, c - p), Vector2.Cross(c - p, a - p), Vector2.Cross(a - p, b - p))
                    / Vector2.Cross(b - a, c - a);
                if (w.X < 0 || w.Y < 0 || w.Z < 0)
                    continue;
                Vector3 position = w.X * corners[0].Position + w.Y * corners[1].Position + w.Z * corners[2].Position;
                // Blending unit normals shortens them, and Openness needs a true length to step
                // by.
                Vector3 normal = Vector3.Normalize(w.X * corners[0].Normal + w.Y * corners[1].Normal + w.Z * corners[2].Normal);
                // The fourth component is 1 so that shading leaves alpha alone.
                Vector4 shade = new(new Vector3(Openness(figure, piece, position, normal)), 1);
                image[x, y] = (Color32)(Color)(piece.Paint(position - piece.Position) * shade);
            }
        }
    }

    /// <summary>
    /// Steps out along the normal by each reach and measures the distance to the other pieces. A
    /// distance equal to the reach or more counts 0, touching or inside counts 1; 0.05 at reach 0.1
    /// counts 0.5 and alone gives 0.95. The result lies between 0.6 and 1.
    /// </summary>
    private static float Openness(Figure figure, Piece own, Vector3 position, Vector3 normal)
    {
        float occlusion = 0;
        foreach (float reach in OcclusionReaches)
        {
            float nearest = reach;
            // Piece is a record, so == would also skip a different piece with equal values.
            foreach (Piece other in figure.Pieces)
                nearest = ReferenceEquals(other, own) ? nearest : MathF.Min(nearest, other.DistanceTo(position + normal * reach));
            occlusion += MathF.Min(1 - nearest / reach, 1);
        }

        return 1 - 0.4f * occlusion / OcclusionReaches.Length;
    }

    /// <summary>Grows every island by a pixel, so that filtering never reaches the background.</summary>
    private static void Bleed(PixelImage image)
    {
        // Reading from a copy limits growth to one pixel per pass; reading the live image would
        // smear colour along the scan direction.
        Color32[] before = [.. image.Pixels];
        int[] neighbours = [-1, 1, -image.Width, image.Width];
        // The first and last rows are left out because they lack a neighbour above or below.
        for (int i = image.Width; i < before.Length - image.Width; i++)
        {
            // Stops at the first painted neighbour, since copying an empty one leaves alpha at 0.
            for (int n = 0; n < neighbours.Length && image.Pixels[i].A == 0; n++)
                image.Pixels[i] = before[i + neighbours[n]];
        }
    }
}
