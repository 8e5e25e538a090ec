namespace Yokogao.App.Records;

/// <summary>How writing a record went.</summary>
/// <param name="Content">What was ready to be written (the encoded pictures and the strings), kept for another try; null when not even that was made.</param>
/// <param name="Error">Why it was not written; null when the record is on disk.</param>
internal sealed record RecordWrite(PhotoRecordContent? Content, Exception? Error)
{
    public bool Written => Error is null;
}
