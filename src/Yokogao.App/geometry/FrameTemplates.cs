/*
 * Holds fixed landmark coordinates as plain data, with no logic of its own. Frame_Point_Data
 * copies the template rows into its own table, adding a z of 0, and reads them again on each
 * reset, so the arrays must stay unmodified at run time: readonly guards the references, not the
 * elements.
 */
using System.Numerics;

namespace Yokogao.App.Geometry;

/// <summary>The six frame templates (landmark panel units, y up), one row per template, in landmark order.</summary>
internal static class FrameTemplates
{
    /// <summary>
    /// Sizes Frame_Point_Data's table and bounds its copy loop, so it must match the number of
    /// rows: a larger value would index past the end, a smaller one would leave rows uncopied.
    /// </summary>
    public const int Count = 6;

    /// <summary>
    /// Row 0 is current after a reset. Each row needs eight points, because the copy loop reads
    /// indices 0 to 7 without checking the length.
    /// </summary>
    public static readonly Vector2[][] Rows =
    [
        [new(321.53f, -63.2f), new(231.47f, -112.18f), new(257.54f, -176.17f), new(221.2f, -194.34f), new(252.8f, -218.83f), new(237f, -227.52f), new(215.67f, -268.6f), new(182.49f, -331.8f)],
        [new(336.382f, -53.72f), new(285.032f, -76.393f), new(275.789f, -126.084f), new(240.16f, -133.589f), new(256.75f, -158.079f), new(241.898f, -165.9f), new(221.279f, -186.44f), new(202.872f, -242.767f)],
        [new(283.61f, -116.13f), new(255.96f, -143.78f), new(277.29f, -218.04f), new(240.16f, -220.41f), new(256.75f, -244.11f), new(237f, -260.7f), new(214.09f, -288.35f), new(220.41f, -342.07f)],
        [new(323.9f, 2.686f), new(288.35f, -43.055f), new(300.2f, -105.07f), new(282.425f, -128.77f), new(284.4f, -160.37f), new(276.5f, -170.64f), new(264.65f, -184.07f), new(255.96f, -255.17f)],
        [new(317.58f, -87.69f), new(282.03f, -118.5f), new(294.67f, -181.7f), new(283.61f, -208.56f), new(285.19f, -246.48f), new(263.07f, -262.28f), new(244.11f, -304.94f), new(215.67f, -337.33f)],
        [new(323.9f, -23.7f), new(284.4f, -56.88f), new(303.36f, -122.45f), new(284.4f, -150.1f), new(286.77f, -182.49f), new(270.18f, -197.5f), new(253.59f, -218.83f), new(237.79f, -250.43f)],
    ];

    /// <summary>The forced placement's positions, in landmark order.</summary>
    public static readonly Vector2[] Forced =
    [
        new(295.5f, -56.7f), new(249.4f, -79.2f), new(246.2f, -121.6f), new(212.3f, -129.5f),
        new(225.8f, -151.9f), new(209.6f, -168.2f), new(194.4f, -182.1f), new(173.9f, -236.1f),
    ];
}
