using System.Text;

namespace Velk.Tests.Support;

/// <summary>Generation records as an older version wrote them.</summary>
public static class OlderTaskRecords
{
    /// <summary>Tasks without owners, a minute apart, one description each.</summary>
    public static byte[] Of(int size)
    {
        var text = new StringBuilder("[");
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < size; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(
                $$"""{"kind":"text-to-model","taskId":"t{{i:D6}}","created":"{{start.AddMinutes(i):O}}","model":"P1-20260311","prompt":"一把木椅 {{i}}","faceLimit":10000,"texture":false,"textureQuality":null}""");
        }

        return Encoding.UTF8.GetBytes(text.Append(']').ToString());
    }
}
