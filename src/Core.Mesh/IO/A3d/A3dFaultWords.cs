namespace Velk.Core.Mesh.IO;

/// <summary>
/// What the refusal of a damaged project file says to the user: the cause that its code names, in plain words, and what
/// to do. The reader's own text, with its numbers, is for the log.
/// </summary>
public static class A3dFaultWords
{
    /// <summary>Said of a refusal that names no cause.</summary>
    public const string Unrecognised = "工程文件损坏或格式不识别";

    private const string CodePrefix = "A3D-";
    private const string SceneKept = "，已保持原场景";
    private const string OpenBackup = "请改开自动保存的版本或其它备份";
    private const string OpenOurs = "请选择本程序保存的 .a3d 工程";
    private const string MeshDamaged = "有对象的网格数据损坏：";
    private const string TextureDamaged = "有贴图";

    // By code; a code of the same family that is not listed says what its family does.
    private static readonly Dictionary<string, string> Causes = new(StringComparer.Ordinal)
    {
        ["A3D-ARCH-NOT-ZIP"] = "这不是 .a3d 工程文件（不是 zip 格式），可能是别的文件或没有下载、复制完整",
        ["A3D-ARCH-NULL"] = "工程文件是空的",
        ["A3D-ARCH-BUDGET"] = "工程中的条目比它声明的长，或超过了可读取的上限",
        ["A3D-ARCH-TRUNCATED"] = "工程中的条目比它声明的短，文件不完整",
        ["A3D-ARCH-NO-MANIFEST"] = "工程缺少清单（manifest.json），不知道其中有哪些对象",
        ["A3D-ARCH-BAD-JSON"] = "工程清单（manifest.json）不是完整的 JSON",
        ["A3D-ARCH-BAD-MANIFEST"] = "工程清单（manifest.json）的结构不对",
        ["A3D-ARCH-NO-SCHEMA-VERSION"] = "工程清单没有写明格式版本（schemaVersion）",
        ["A3D-ARCH-BAD-SCHEMA-VERSION"] = "工程清单的格式版本（schemaVersion）无效",
        ["A3D-ARCH-GUID-EMPTY"] = "工程清单中有对象缺少编号（guid）",
        ["A3D-ARCH-GUID-DUP"] = "工程清单中有两个对象的编号（guid）相同",
        ["A3D-ARCH-CURRENT-UNKNOWN"] = "工程清单中的当前对象不在对象列表里",
        ["A3D-ARCH-VEC3"] = "工程清单中有对象的位置、旋转或缩放不是三个数",
        ["A3D-ARCH-PRIM-FIELD"] = "工程清单中有基本体的参数缺失",
        ["A3D-ARCH-PRIM-KIND"] = "工程清单中有基本体的类型无效",
        ["A3D-ARCH-NORMAL-SCALE"] = "工程清单中有对象的法线强度不是有限数",
        ["A3D-ARCH-LAYERS"] = "工程清单中有对象的分层绘制记录不完整",
        ["A3D-ARCH-PBR-FIELD"] = "工程清单中有对象的 PBR 贴图记录与版本或颜色贴图不符",
        ["A3D-ARCH-NORMAL-FIELD"] = "工程清单中有对象的法线贴图记录与版本或颜色贴图不符",
        ["A3D-ARCH-AO-FIELD"] = "工程清单中有对象的 AO 贴图记录与版本或颜色贴图不符",
        ["A3D-ARCH-TEX-FIELD"] = "工程清单中的贴图记录不完整，或与文件中的贴图条目对不上",
        ["A3D-ARCH-TEX-MISSING"] = "工程清单记录的贴图在文件中缺失",
        ["A3D-ARCH-TEX-DUP"] = "工程中有重复的贴图条目",
        ["A3D-ARCH-TEX-SIZE"] = "工程中有贴图为空、过大，或尺寸与清单记录的不同",
        ["A3D-ARCH-TEX-DECODE"] = "工程中有贴图不是可读的 PNG",
        ["A3D-ARCH-TEX-HASH"] = "工程中有贴图的内容与清单记录的校验值（哈希）不符",
        ["A3D-ARCH-MESH-MISSING"] = "工程中缺少对象的网格条目",
        ["A3D-ARCH-MESH-COUNT"] = "工程中网格条目的数目与对象数不同",
        ["A3D-ARCH-MESH-BUDGET"] = "工程中有网格超过可读取的上限",
        ["A3D-ARCH-REFERENCE"] = "工程的参考图记录或条目不完整、重复或无效",
        ["A3D-READ-BAD-MAGIC"] = MeshDamaged + "开头的标记不对",
        ["A3D-READ-BAD-VERSION"] = MeshDamaged + "格式版本不受支持",
        ["A3D-READ-TRUNCATED"] = MeshDamaged + "数据比它的计数短",
        ["A3D-READ-NEG-COUNT"] = MeshDamaged + "计数为负",
        ["A3D-READ-BUDGET"] = MeshDamaged + "超过可读取的上限",
        ["A3D-READ-DEGENERATE"] = MeshDamaged + "有少于 3 个顶点的面",
        ["A3D-READ-NEG-OFFSET"] = MeshDamaged + "面的记录错乱",
        ["A3D-READ-OFFSET-MISMATCH"] = MeshDamaged + "面的记录错乱",
        ["A3D-READ-UV-COUNT-MISMATCH"] = MeshDamaged + "面角数与 UV 数不符",
        ["A3D-READ-INDEX-OOR"] = MeshDamaged + "面引用了不存在的顶点",
        ["A3D-READ"] = MeshDamaged.TrimEnd('：'),
        ["A3D-TEX"] = TextureDamaged + "不是可读的 PNG、过大或校验值无效",
        ["A3D-SERVICE-COUNT-MISMATCH"] = "工程中网格的数目与对象数不同",
    };

    /// <summary>
    /// The words for a refusal of the reader, or of opening what it read: by the code that the message, or a message it
    /// wraps, starts with; a refusal in words of its own without a code is said as it stands; anything else is
    /// <see cref="Unrecognised"/>.
    /// </summary>
    public static string Of(Exception refusal)
    {
        for (Exception? e = refusal; e is not null; e = e.InnerException)
        {
            if (CodeOf(e.Message) is { } code)
                return Said(code, CauseOf(code));
        }

        string own = refusal.UserMessage().Replace(SceneKept, "", StringComparison.Ordinal);
        return IsOwnWords(own) ? Said(null, own) : Unrecognised;
    }

    private static string? CodeOf(string message)
    {
        if (!message.StartsWith(CodePrefix, StringComparison.Ordinal))
            return null;
        int end = message.IndexOf(' ');
        return end < 0 ? message : message[..end];
    }

    // A code of a family not listed falls back on its family: "A3D-ARCH-REFERENCE-SIZE" on "A3D-ARCH-REFERENCE".
    private static string? CauseOf(string code)
    {
        for (string family = code; family.Length > CodePrefix.Length; family = family[..Math.Max(family.LastIndexOf('-'), 0)])
        {
            if (Causes.TryGetValue(family, out string? cause))
                return cause;
        }

        return null;
    }

    private static string Said(string? code, string? cause) => (code, cause) switch
    {
        ("A3D-ARCH-NOT-ZIP", _) => $"无法打开：{cause}{SceneKept}；{OpenOurs}（{code}）",
        (_, null) => $"{Unrecognised}{SceneKept}；{OpenBackup}（{code}）",
        (null, _) => $"工程文件损坏：{cause}{SceneKept}；{OpenBackup}",
        _ => $"工程文件损坏：{cause}{SceneKept}；{OpenBackup}（{code}）",
    };

    // The texts that the reader and the opening give without a code are in Chinese, though some start with a format's name;
    // a library's own are not.
    private static bool IsOwnWords(string message) => message.Any(c => c is >= '\u4E00' and <= '\u9FFF');
}
