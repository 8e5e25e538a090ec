using System.Globalization;

namespace Yokogao.App.Clinical;

/// <summary>Reading the adjustment's action log: records of an action digit and a count, each ended by "@".</summary>
internal static class ActionLog
{
    /// <summary>
    /// The records in order, as the replay reads them: the text after the last "@" is ignored, and
    /// a damaged record ends the list (what came before stands).
    /// </summary>
    public static IEnumerable<(int Action, int Count)> Records(string? log)
    {
        if (string.IsNullOrEmpty(log))
            yield break;
        var records = log.Split('@');
        for (var k = 0; k < records.Length - 1; k++)
        {
            var record = records[k];
            if (record.Length == 0
                || !int.TryParse(record.AsSpan(0, 1), NumberStyles.None, CultureInfo.InvariantCulture, out var action)
                || !int.TryParse(record.AsSpan(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
            {
                yield break;
            }
            yield return (action, count);
        }
    }
}
