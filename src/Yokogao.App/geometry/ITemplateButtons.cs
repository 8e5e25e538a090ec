namespace Yokogao.App.Geometry;

/// <summary>The row of template buttons on the landmark page, which shows the chosen template.</summary>
public interface ITemplateButtons
{
    void SetButtonColor(int num);
}
