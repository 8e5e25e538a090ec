using System.Numerics;
using Yokogao.Platform.Core;

namespace Yokogao.App.Geometry;

/// <summary>
/// The frame templates (preset profile outlines) and the current one. A template button moves
/// the eight landmark elements onto its row; the page's button row shows which is chosen.
/// </summary>
public sealed class Frame_Point_Data : Behaviour
{
    public ITemplateButtons? UIPage;
    public Node[] rectTransforms = [];
    private readonly Vector3[,] points = new Vector3[FrameTemplates.Count, 8];
    private readonly Vector3[] usePoint = new Vector3[8];

    // Filled when the scene is built, not at the first frame of page 4: page 3 can lead to page 4
    // before page 4 was ever shown, and its handles are placed from this table.
    public Frame_Point_Data() => ResetTemplates();

    /// <summary>Fills the table and makes template 0 current again; moves nothing on screen.</summary>
    public void ResetTemplates()
    {
        for (var t = 0; t < FrameTemplates.Count; t++)
        {
            for (var i = 0; i < 8; i++)
                points[t, i] = new Vector3(FrameTemplates.Rows[t][i], 0);
        }
        for (var i = 0; i < 8; i++)
            usePoint[i] = points[0, i];
    }

    public Vector3 GetPoints(int i) => usePoint[i];

    /// <summary>Puts the landmarks on template <paramref name="n"/> and marks its button as chosen.</summary>
    public void SetFrame(int n)
    {
        SetFrameType(n);
        UIPage?.SetButtonColor(n);
    }

    /// <summary>Puts the landmarks on template <paramref name="n"/>, leaving the buttons' colours alone.</summary>
    public void SetFrameType(int n)
    {
        for (var i = 0; i < 8; i++)
        {
            usePoint[i] = points[n, i];
            if (i < rectTransforms.Length)
                rectTransforms[i].LocalPosition = points[n, i];
        }
    }
}
