using Velk.App.Scene;
using Velk.Core.Mesh.IO;

namespace Velk.App.Render;

/// <summary>
/// Turns scene objects into files. Only control meshes are written, and a failure leaves the destination as it was.
/// </summary>
public static partial class ExportService
{
    /// <summary>
    /// The objects with faces, hidden ones too; only the one with <paramref name="guidOrNull"/> when that is given.
    /// </summary>
    public static List<SceneObject> SelectObjects(SceneDocument? doc, Guid? guidOrNull) =>
        doc is null ? [] : [.. doc.Objects.Where(obj => obj.Poly is { FaceCount: > 0 } && (guidOrNull ?? obj.Guid) == obj.Guid)];

    /// <summary>False when there is nothing to export.</summary>
    public static bool ExportObj(SceneDocument? doc, Guid? guidOrNull, string path)
    {
        ObjExportEntry[] entries = [.. SelectObjects(doc, guidOrNull).Select(obj => new ObjExportEntry
        {
            Name = obj.Name,
            Poly = obj.Poly,
            Transform = obj.IsIdentityTrs ? null : obj.LocalToWorldMatrix,
        })];
        if (entries.Length == 0)
            return false;
        WriteFile(path, file => ObjWriter.Write(entries, file));
        return true;
    }

    /// <summary>Writes the PNG of any channel.</summary>
    public static void ExportColorPng(byte[] png, string path)
    {
        if (!PaintMaterialExport.IsUsableColorPng(png))
            throw new InvalidDataException("颜色贴图 PNG 头或尺寸无效。");
        WriteFile(path, file => file.Write(png));
    }

    /// <summary>The height's normal map when <paramref name="normal"/> is set, else glTF's metallic-roughness image.</summary>
    public static byte[] ConvertPaintPbrPng(byte[] packedPbr, bool normal)
    {
        PaintPbrExport.Convert(packedPbr, out byte[] metallicRoughness, out byte[]? heightNormal, forceNormal: normal);
        return normal ? heightNormal! : metallicRoughness;
    }

    public static byte[] ConvertPaintNormalPng(byte[]? packedPbr, byte[]? originalNormal, float scale)
    {
        byte[]? heightNormal = packedPbr is null ? null : ConvertPaintPbrPng(packedPbr, normal: true);
        return originalNormal is not null
            ? PaintNormalExport.Combine(originalNormal, scale, heightNormal)
            : heightNormal ?? throw new InvalidDataException("没有可导出的原始法线或高度通道");
    }

    /// <summary>
    /// Writes a file as every export does: into a new file beside the destination, flushed to disk while it is written, then
    /// moved over the destination, whose folder is flushed too.
    /// </summary>
    public static void WriteFile(string path, Action<Stream> write)
    {
        using var output = new ExportFileCommit(path);
        using (var file = new FlushingFile(output.TemporaryPath))
        {
            write(file);
            file.Flush();
        }

        output.CommitFlushed();
    }
}
