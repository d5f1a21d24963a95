namespace Velk.Core.Mesh.IO;

/// <summary>What a user can do about a write that the file system refused, in their words.</summary>
public static class WriteAdvice
{
    // The numbers the system reports for a full disk: ENOSPC and EDQUOT on Unix, and Windows' two disk-full codes.
    private static readonly int[] DiskFullCodes = [28, 122, unchecked((int)0x80070070), unchecked((int)0x80070027)];

    // COR_E_IO: an IOException made with words of its own, as this program makes them, rather than from a system error.
    private const int WordedByProgram = unchecked((int)0x80131620);

    // EROFS: a folder on a disk that is mounted read-only.
    private const int ReadOnlyDisk = 30;

    // EEXIST, ENOTDIR and EISDIR: a file stands where a folder should be made, or a folder where the file should go.
    private static readonly int[] InTheWayCodes = [17, 20, 21];

    /// <summary>Whether the write failed because the disk has no room left.</summary>
    public static bool IsDiskFull(Exception e) => e is IOException && DiskFullCodes.Contains(e.HResult);

    /// <summary>
    /// What to do so that a write into a place the user chose can pass: make room, or choose another folder. Null for
    /// anything else, whose own words say what is wrong.
    /// </summary>
    public static string? For(Exception e) => Advise(e, ChosenPlace);

    /// <summary>
    /// What to do so that a write into one of the studio's own folders can pass, where the user cannot choose another:
    /// make room, or mend that folder, which the words name. Null for anything else, whose own words say what is wrong.
    /// </summary>
    public static string? ForOwnFolder(Exception e, string folder) => Advise(e, OwnFolder(folder));

    private sealed record Words(string NoPermission, string ReadOnly, string CannotMake, string InTheWay, string Other);

    private static readonly Words ChosenPlace = new(
        NoPermission: "无法写入该文件夹（没有权限，或同名的文件夹已存在），请另选文件夹或检查权限",
        ReadOnly: "该位置是只读的，请另选文件夹",
        CannotMake: "保存位置的文件夹不存在，也无法建立（路径上可能有同名文件），请另选文件夹",
        InTheWay: "保存位置已被同名的文件或文件夹占用，请另选文件夹或名称",
        Other: "请检查保存位置是否可写、磁盘是否有足够空间，然后重试");

    private static Words OwnFolder(string folder) => new(
        NoPermission: $"无法写入文件夹“{folder}”（没有权限，或同名的文件夹已存在），请检查该文件夹的权限",
        ReadOnly: $"文件夹“{folder}”是只读的，请检查它所在的磁盘是否只读、该文件夹是否允许写入",
        CannotMake: $"文件夹“{folder}”不存在，也无法建立（路径上可能有同名文件），请移走或改名该路径上的文件",
        InTheWay: $"文件夹“{folder}”中的保存位置已被同名的文件或文件夹占用，请移走或改名该路径上的文件",
        Other: $"请检查文件夹“{folder}”是否可写、磁盘是否有足够空间，然后重试");

    private static string? Advise(Exception e, Words words) => e switch
    {
        _ when IsDiskFull(e) => "磁盘空间不足，请释放磁盘空间后重试",
        UnauthorizedAccessException => words.NoPermission,
        IOException { HResult: ReadOnlyDisk } => words.ReadOnly,
        DirectoryNotFoundException => words.CannotMake,
        IOException when InTheWayCodes.Contains(e.HResult) => words.InTheWay,
        IOException when e.HResult != WordedByProgram => words.Other,
        _ => null,
    };
}
