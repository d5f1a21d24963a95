/*
 * Builds a binary glTF scene of many identical boxes, laid out in rows, in which no box shares
 * geometry with another. Boxes makes the bytes of one cube with BoxData, writes the JSON section
 * by section through List, View and Append, then repeats the cube's bytes once for each box and
 * joins both parts with GlbFile.Assemble. The JSON refers to things by position only, so the order
 * of accessors, buffer views and data blocks must stay the same throughout.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Velk.Tests.Support;

/// <summary>
/// Scenes of boxes laid out as another tool writes them: a node, a mesh and four accessors and views of its own for every box,
/// named, with one shared material or a colour for each box.
/// </summary>
public static class OtherToolScene
{
    /// <summary>
    /// Six sides of four corners. BoxData's output and the byte lengths in the buffer views must
    /// change along with this.
    /// </summary>
    private const int Corners = 24;
    /// <summary>
    /// Six sides of two triangles, three indices each.
    /// </summary>
    private const int Indices = 36;
    private const float Spacing = 2.5f;
    private const int Row = 100;

    /// <param name="names">The name of each box's node; "Cube.0000", "Cube.0001" and so on when not given.</param>
    public static byte[] Boxes(int count, bool colourEach, Func<int, string>? names = null)
    {
        names ??= b => $"Cube.{b:D4}";
        byte[] box = BoxData();
        var json = new StringBuilder();
        Append(json, $$"""{"asset":{"version":"2.0","generator":"Other"},"scene":0,"scenes":[{"name":"Scene","nodes":[""");
        json.AppendJoin(',', Enumerable.Range(0, count));
        json.Append("]}],\"nodes\":[");
        List(json, count, b => $$"""{"mesh":{{b}},"name":"{{names(b)}}","translation":[{{b % Row * Spacing}},0,{{b / Row * Spacing}}]}""");
        json.Append("],\"meshes\":[");
        // Box b owns the four accessors from 4·b on, so box 2 uses 8 to 11. With a shared material
        // all point to material 0.
        List(json, count, b => $$$"""{"name":"Cube.{{{b:D4}}}","primitives":[{"attributes":{"POSITION":{{{4 * b}}},"NORMAL":{{{4 * b + 1}}},"TEXCOORD_0":{{{4 * b + 2}}}},"indices":{{{4 * b + 3}}},"material":{{{(colourEach ? b : 0)}}}}]}""");
        json.Append("],\"materials\":[");
        // Red repeats every 7 materials and green every 5, so a colour comes back only after 35:
        // material 35 looks like material 0.
        List(json, colourEach ? count : 1, m => $$$"""{"name":"Material.{{{m:D4}}}","pbrMetallicRoughness":{"baseColorFactor":[{{{m % 7 / 7.0:R}}},{{{m % 5 / 5.0:R}}},0.5,1],"metallicFactor":0,"roughnessFactor":0.5}}""");
        json.Append("],\"accessors\":[");
        // Each accessor has the same number as its buffer view, in the order that the meshes
        // expect. Only positions carry min and max, which glTF requires of them.
        List(json, count, b => $$"""{"bufferView":{{4 * b}},"componentType":5126,"count":{{Corners}},"max":[0.5,0.5,0.5],"min":[-0.5,-0.5,-0.5],"type":"VEC3"},{"bufferView":{{4 * b + 1}},"componentType":5126,"count":{{Corners}},"type":"VEC3"},{"bufferView":{{4 * b + 2}},"componentType":5126,"count":{{Corners}},"type":"VEC2"},{"bufferView":{{4 * b + 3}},"componentType":5123,"count":{{Indices}},"type":"SCALAR"}""");
        json.Append("],\"bufferViews\":[");
        // One box takes 288 + 288 + 192 + 72 = 840 bytes, a multiple of four, so the floats of
        // every later box stay aligned. The views of box 1 start at 840, 1128, 1416 and 1608.
        List(json, count, b => View(b * box.Length, 0, 288, 34962) + "," + View(b * box.Length, 288, 288, 34962) + ","
            + View(b * box.Length, 576, 192, 34962) + "," + View(b * box.Length, 768, 72, 34963));
        Append(json, $$"""],"buffers":[{"byteLength":{{count * box.Length}}}]}""");
        byte[] data = new byte[count * box.Length];
        for (int b = 0; b < count; b++)
            box.CopyTo(data, b * box.Length);
        return GlbFile.Assemble(json.ToString(), data);
    }

    private static string View(int start, int offset, int length, int target) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"buffer":0,"byteLength":{{length}},"byteOffset":{{start + offset}},"target":{{target}}}""");

    private static void List(StringBuilder json, int count, Func<int, string> item)
    {
        // The comma goes before each item but the first, since JSON allows none at the end.
        for (int i = 0; i < count; i++)
            json.Append(i == 0 ? "" : ",").Append(item(i));
    }

    private static void Append(StringBuilder json, FormattableString text) => json.Append(text.ToString(CultureInfo.InvariantCulture));

    // A unit cube of four corners a side, each side with its own normal and a UV square, two triangles a side.
    private static byte[] BoxData()
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        var indices = new List<ushort>();
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // Corners are not shared between sides, because each side needs its own normals.
                // The third side starts at 8 and gets the indices 8, 9, 11 and 8, 11, 10.
                int first = positions.Count / 3;
                for (int corner = 0; corner < 4; corner++)
                {
                    // Bit 0 of the corner picks u and bit 1 picks v, so corner 1 is (0.5, −0.5).
                    // Below, u is multiplied by the sign: that mirrors the negative sides, so one
                    // index order winds both sides of an axis outward.
                    float u = (corner & 1) - 0.5f, v = (corner >> 1) - 0.5f;
                    float[] p = new float[3];
                    (p[axis], p[(axis + 1) % 3], p[(axis + 2) % 3]) = (sign * 0.5f, sign * u, v);
                    float[] n = new float[3];
                    n[axis] = sign;
                    positions.AddRange(p);
                    normals.AddRange(n);
                    uvs.AddRange([u + 0.5f, v + 0.5f]);
                }

                indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 3), (ushort)first, (ushort)(first + 3), (ushort)(first + 2)]);
            }
        }

        // The order and sizes must match the offsets 0, 288, 576 and 768 in the buffer views.
        return
        [
            .. MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(positions)), .. MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(normals)),
            .. MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(uvs)), .. MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)),
        ];
    }
}
