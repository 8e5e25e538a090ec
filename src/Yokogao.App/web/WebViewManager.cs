using System.Collections;
using Yokogao.Platform.Core;

namespace Yokogao.App.Web;

/// <summary>The entry point of the "WebView" scene: an opener hands it the page's address.</summary>
public sealed class WebViewManager : Behaviour
{
    public bool END;

    /// <summary>The object that carries the <see cref="WebView"/> (scene-set).</summary>
    public WebView? webView;

    /// <summary>Shows the page at <paramref name="textAsset"/>, one frame from now (the scene's layout has settled by then).</summary>
    public void SetURI(string textAsset) => StartRoutine(ShowNextFrame(textAsset));

    public void closeAction() => END = true;

    private IEnumerator ShowNextFrame(string address)
    {
        yield return null;
        if (webView is null)
            yield break;
        webView.url = address;
        webView.StartHTML();
    }
}
