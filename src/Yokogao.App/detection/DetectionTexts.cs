namespace Yokogao.App.Detection;

/// <summary>What the finders tell the user, in the words shown on the pages and printed by the command.</summary>
internal static class DetectionTexts
{
    public const string NoRuler = "写真にミリ目盛りの定規が見つかりませんでした。赤い線を手で 3 cm に合わせてください。";
    public const string NoMillimetreMarks = "目盛りは見つかりましたが、5 mm・10 mm ごとの長い目盛りがなく、ミリ目盛りの定規と確かめられませんでした。赤い線を手で 3 cm に合わせてください。";
    public const string RulerTooShort = "定規の目盛りが 2 cm 分も写っていません。定規全体が写るように撮り直すか、赤い線を手で合わせてください。";
    public const string RulerTooTiltedFormat = "定規が {0:0.0}° 傾いていて、横向きの赤い線では測れません。定規を水平にして撮り直すか、赤い線を手で合わせてください。";
    // The figures on a line of their own: a wrap never splits the bracket ("（1" / "mm = …").
    public const string RulerFoundFormat = "定規から縮尺を読み取りました。\n（1 mm = {0:0.00} 画素、{1} 本の目盛り）";
    public const string RulerTiltFormat = "定規が {0:0.0}° {1}になっています。傾きを補正して 3 cm の長さにしました。";
    public const string RisingRight = "右上がり";
    public const string FallingRight = "右下がり";
    public const string NoFace = "横顔の輪郭が見つかりませんでした。テンプレートから合わせてください。";
    public const string Working = "写真から読み取っています…";
    public const string LandmarksFound = "横顔の輪郭から 8 つのポイントを置きました。確かめて、ずれていれば直してください。";
    public const string LandmarksUnsureFormat = "自信の低いポイント（{0}）に印を付けました。よく確かめてください。";
    public const string PhotoUnreadableRuler = "写真を読み込めず、定規を探せませんでした。赤い線を手で 3 cm に合わせてください。";
    public const string PhotoUnreadableFace = "写真を読み込めず、横顔の輪郭を探せませんでした。テンプレートから合わせてください。";
    public const string DetectorFailedRuler = "定規の自動読み取りに失敗しました。赤い線を手で 3 cm に合わせてください。";
    public const string DetectorFailedFace = "横顔の輪郭の自動読み取りに失敗しました。テンプレートから手で合わせてください。";
    public const string UnreadableFormat = "画像を読み込めません: {0}";
}
