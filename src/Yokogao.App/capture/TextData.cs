using Yokogao.Platform.Core;

namespace Yokogao.App.Capture;

/// <summary>The guide texts of the capture pages: a heading and a message per page.</summary>
public sealed class TextData : Behaviour
{
    public string[] top = [];
    public string[] mes = [];

    public string GetTop(int n) => top[n];

    public string Getmes(int n) => mes[n];
}
