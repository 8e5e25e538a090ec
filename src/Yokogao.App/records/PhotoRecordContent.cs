namespace Yokogao.App.Records;

/// <summary>What saving writes into a record besides the before image: encoded pictures and the three strings.</summary>
/// <param name="AfterJpeg">"_B.jpg": the after image, JPEG.</param>
/// <param name="LinePng">"_L.png": the line layer, PNG; null when a re-save leaves it as it is.</param>
/// <param name="Label">The label value; null when a re-save leaves it as it is.</param>
/// <param name="Edit">The edit value (21 fields).</param>
/// <param name="Actions">The action log.</param>
internal sealed record PhotoRecordContent(byte[] AfterJpeg, byte[]? LinePng, string? Label, string Edit, string Actions);
