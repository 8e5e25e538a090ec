using Yokogao.Platform.Core;

namespace Yokogao.App.Scenes;

/// <summary>Every scene of the app under its name.</summary>
internal static class SceneCatalog
{
    public static SceneRegistry Create() => new SceneRegistry()
        .Add(new TitleScene())
        .Add(new MenuScene())
        .Add(new CaptureScene())
        .Add(new ScreenScene("Photo_View", "記録一覧", Icons.PhotoContent, "保存した記録",
            "撮影して保存した記録がここに並びます。", backTo: "Menu"))
        .Add(new ScreenScene("Re_Edit", "再編集", Icons.Profile, "記録を再編集します",
            "保存した調整の続きから編集できます。", backTo: "Photo_View"))
        .Add(new ConfigScene())
        .Add(new UserDataScene())
        .Add(new WebViewScene())
        .Add(new BackDialogScene())
        .Add(new ScreenScene("Maintenance", "お知らせ", Icons.Info, "ただいまメンテナンス中です",
            "ご不便をおかけして申し訳ございません。\nしばらくしてから、もう一度お試しください。", backTo: null))
        .Add(new ScreenScene("VersionUp", "お知らせ", Icons.Info, "新しいバージョンがあります",
            "最新のバージョンに更新してからご利用ください。", backTo: null))
        .Add(new ScreenScene("ERROR", "お知らせ", Icons.Caution, "通信エラー",
            "通信状況をご確認ください。\n画面をタップするとタイトルに戻ります。", backTo: null, tapToTitle: true));
}
