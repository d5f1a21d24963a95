namespace Velk.Platform.Gltf;

/// <summary>Why a GLB does not read: in the user's words, and as the log wants it.</summary>
/// <param name="Words">One line for the user: what is wrong and what to do.</param>
/// <param name="Detail">One line for the log, never empty: the words, or what the parser said where it found the fault.</param>
public sealed record GlbDamage(string Words, string Detail)
{
    /// <summary>Said where the parser, not a check of ours, found the fault, whose own text is not for the user.</summary>
    public const string Unparsed = "GLB 解析失败：文件的声明与数据不相符，文件已损坏或不符合 glTF 2.0；请重新下载或在原程序中重新导出";

    public static GlbDamage Of(string words) => new(words, words);

    /// <summary>Thrown by the reader's own checks, with the fault in the user's words.</summary>
    internal sealed class Found(string fault) : Exception(GlbContainer.Damaged(fault));
}
