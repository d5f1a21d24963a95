namespace Velk.App.Generation.Tripo;

public sealed class FileUploadData
{
    /// <summary>Names the uploaded file in later requests.</summary>
    public string? FileToken { get; set; }
}
