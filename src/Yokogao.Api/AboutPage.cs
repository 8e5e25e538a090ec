/*
 * Answers with one constant HTML page, encoded to UTF-8 once when the class is first used and sent
 * unchanged by each call of Write. The styles sit inside the page itself, which lets the response
 * headers forbid loading anything else.
 */
using System.Text;

namespace Yokogao.Api;

/// <summary>
/// The server's own small product page, in Japanese: the web-page address the app opens while
/// the operator has set none, so that the link always leads somewhere.
/// </summary>
internal static class AboutPage
{
    public const string Path = "/about";

    /// <summary>
    /// The indentation of the closing quotes is stripped from every line, so a line indented less
    /// than them does not compile.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("""
        <!DOCTYPE html>
        <html lang="ja">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>横顔 — 横顔の撮影と口元のシミュレーション</title>
        <style>
        body { font-family: sans-serif; margin: 0; color: #1f2a33; background: #f4f6f8; line-height: 1.7; }
        header { background: #1f6f8b; color: #fff; padding: 32px 24px; }
        header h1 { margin: 0; font-size: 2em; }
        main { max-width: 720px; margin: 0 auto; padding: 16px 24px 48px; }
        section { background: #fff; border-radius: 12px; padding: 8px 24px 16px; margin: 16px 0; }
        h2 { font-size: 1.2em; color: #1f6f8b; }
        </style>
        </head>
        <body>
        <header><h1>横顔</h1><p>横顔の撮影と口元のシミュレーション</p></header>
        <main>
        <section>
        <h2>できること</h2>
        <ul>
        <li>横顔を定規と一緒に撮影し、基準線で写真の縮尺を決めます。</li>
        <li>鼻の先からあごの先まで、8 つのポイントを輪郭に合わせます。</li>
        <li>上唇・下唇を 0.1 mm ずつ前後に動かし、0.1° ずつ回して、調整後の横顔を確かめます。</li>
        <li>記録を保存し、調整前と調整後を並べて比べ、あとから再編集できます。</li>
        </ul>
        </section>
        <section>
        <h2>お知らせ</h2>
        <p>現在、お知らせはありません。医院からのお知らせのページが設定されると、設定画面の「ホームページ」からそのページが開きます。</p>
        </section>
        <section>
        <h2>お問い合わせ</h2>
        <p>アプリの設定画面の「お問い合わせ」からご連絡ください。</p>
        </section>
        </main>
        </body>
        </html>
        """);

    /// <summary>Writes the page: a fixed document, with nothing taken from the request.</summary>
    public static async Task Write(HttpContext context)
    {
        // Status and headers are set before the body is written, since they can no longer change
        // once the response has started.
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers["X-Content-Type-Options"] = "nosniff";
        // Only inline styles are let through. A script, image or font added to the page would be
        // blocked by the browser until this policy names it.
        response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'";
        // Counts bytes, not characters: 横顔 is two characters but six bytes in UTF-8.
        response.ContentLength = Body.Length;
        // A client that disconnects cancels the write, which then ends in an exception for the
        // caller.
        await response.Body.WriteAsync(Body, context.RequestAborted);
    }
}
