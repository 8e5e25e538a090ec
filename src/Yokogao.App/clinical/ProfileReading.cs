namespace Yokogao.App.Clinical;

/// <summary>
/// One profile's readings: the upper and lower lip's signed distance to the E-line in millimetres
/// (negative behind it) and the nasolabial angle in degrees. NaN where a reading cannot be taken.
/// </summary>
internal readonly record struct ProfileReading(float UpperLipMm, float LowerLipMm, float NasolabialDegrees)
{
    public static readonly ProfileReading None = new(float.NaN, float.NaN, float.NaN);
}
