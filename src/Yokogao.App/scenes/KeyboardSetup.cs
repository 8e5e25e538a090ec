/*
 * Sets up keyboard control for a scene that has the lip controls. Build creates the DesktopKeys
 * component from the scene's callbacks and page names, then gives it the two focus rings and the
 * help panel, which are built hidden. The order matters: the help panel's click handler needs the
 * component, so the component exists first and receives the panel afterwards. A button in the
 * guide band toggles the same panel.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Desktop;
using Yokogao.App.Geometry;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>The desktop keyboard for a scene with the lip controls: its keys, the ring round the chosen lip, the list of keys.</summary>
internal static class KeyboardSetup
{
    /// <summary>
    /// Display text only: changing an entry here does not change what a key does. The help card
    /// grows by one row per entry, and a line break in the key text selects a smaller font.
    /// </summary>
    internal static readonly (string Keys, string What)[] KeyList =
    [
        ("← →", "選んだ唇・ポイントを動かす（長押しで連続）"),
        ("↑ ↓ / Tab", "動かす唇（上唇・下唇）やポイントを選ぶ\n（保存画面では Tab で次の欄へ）"),
        ("Shift + ↑ ↓", "ポイントを上下に動かす（ポイント設定）"),
        ("Alt + 矢印\nShift + ← →", "ポイントを写真の 1 画素ずつ動かす"),
        ("← → / Tab", "基準線の端を写真の 1 画素ずつ動かす\n（Tab で動かす端を選ぶ）"),
        ("Ctrl + Z", "ひとつ前に戻す"),
        ("Ctrl + Shift + Z\nCtrl + Y", "戻した操作をやり直す"),
        ("Enter", "次の画面へ進む\n（保存画面では次の欄へ、最後の欄で保存）"),
        ("Esc", "説明や一覧を閉じる・前の画面へ戻る\n（確認にはもう一度 Esc か Enter）"),
        ("F1 / ?", "この一覧を表示する"),
    ];

    /// <param name="guideBand">Where the small "キー操作" control goes (its top right corner, <paramref name="guideInset"/> in).</param>
    public static DesktopKeys Build(Scene scene, Node canvas, ProfileMeshRig rig, Node adjustPage, string adjustPageName,
        Func<string> page, Func<bool> ready, Dictionary<string, string> nextControls, Node guideBand, float guideInset,
        Action back, Point_Mover? landmarks = null, string? landmarkPage = null, Func<bool>? closeOverlay = null,
        string? formPage = null, InputField[]? formFields = null, string? guidePage = null, View_Swipe_Guide? guide = null)
    {
        // Optional parts may be absent. A missing overlay callback becomes one that reports false
        // and missing form fields become an empty array, while the page names, landmarks and guide
        // are passed on as null.
        var keys = canvas.Add(new DesktopKeys
        {
            page = page,
            ready = ready,
            nextControls = nextControls,
            adjustPage = adjustPageName,
            landmarkPage = landmarkPage,
            mover = rig.Point_Mover_3D,
            landmarks = landmarks,
            back = back,
            closeOverlay = closeOverlay ?? (() => false),
            formPage = formPage,
            formFields = formFields ?? [],
            guidePage = guidePage,
            guide = guide,
        });
        // The adjust page must already contain a node named Adjust_Card, since First throws when
        // there is no match.
        var card = adjustPage.SelfAndDescendants().First(n => n.Name == "Adjust_Card");
        keys.upperRing = Ring(card, "KeyFocus_Upper", 142);
        keys.lowerRing = Ring(card, "KeyFocus_Lower", 54);
        keys.helpPanel = HelpPanel(scene, keys);
        var open = Kit.Button(guideBand, "KeysButton", "キー操作 F1", Theme.PrimarySoft, Theme.Primary, 19, 18);
        Kit.Place(open.Node, new Vector2(1, 1), new Vector2(-guideInset, -16), new Vector2(150, 42), new Vector2(1, 1));
        open.OnClick.AddListener(keys.ToggleHelp);
        return keys;
    }

    /// <summary>A thin outline round one row of lip controls (the rows' centres are 142 and 54 units up the card).</summary>
    private static Node Ring(Node card, string name, float y)
    {
        // The ring is 88 high with a corner radius of 44, which gives it round ends. Centred at
        // 142 and 54, the two rings span 98 to 186 and 10 to 98, so they meet without overlapping.
        var ring = Kit.Panel(card, name, SKColors.Transparent, 44);
        Kit.Place(ring.Node, Vector2.Zero, new Vector2(359, y), new Vector2(700, 88), new Vector2(0.5f, 0.5f));
        ring.OutlineWidth = 3;
        ring.OutlineColor = Theme.Primary;
        // The ring lies over the lip controls, so it must let presses through to them.
        ring.RaycastTarget = false;
        ring.Node.SetActive(false);
        return ring.Node;
    }

    private static Node HelpPanel(Scene scene, DesktopKeys keys)
    {
        var canvas = Kit.Canvas(scene, "KeysCanvas", sortOrder: 60);
        var scrim = Kit.Panel(canvas, "Keys_Help", Theme.Scrim);
        Kit.Fill(scrim.Node);
        scrim.Node.Add(new Button { Target = scrim }).OnClick.AddListener(keys.CloseHelp);
        const float rowHeight = 76;
        // 150 for the title area, 70 for the note, and one row height per entry: ten entries give
        // 150 + 760 + 70 = 980.
        var height = 150 + KeyList.Length * rowHeight + 70;
        var card = Kit.Panel(scrim.Node, "Card", Theme.Surface, Theme.Corner);
        Kit.Place(card.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, height), new Vector2(0.5f, 0.5f));
        var title = Kit.Label(card.Node, "Title", "キー操作", 34, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(600, 52), new Vector2(0.5f, 1));
        for (var i = 0; i < KeyList.Length; i++)
        {
            // Row tops count down from the card's top. With ten entries the last starts at 804 and
            // ends at 868, clear of the note, which starts at 916.
            var y = -120 - i * rowHeight;
            var (k, what) = KeyList[i];
            var chip = Kit.Panel(card.Node, "Key" + i, Theme.PrimarySoft, 12);
            Kit.Place(chip.Node, new Vector2(0, 1), new Vector2(28, y), new Vector2(214, rowHeight - 12), new Vector2(0, 1));
            var label = Kit.Label(chip.Node, "Text", k, k.Contains('\n') ? 18 : 23, Theme.Primary, bold: true);
            Kit.Fill(label.Node);
            var meaning = Kit.Label(card.Node, "What" + i, what, 20, Theme.Ink, TextAlign.MiddleLeft);
            // The key chip spans 28 to 242 and the meaning 258 to 678 on a card 700 wide, so
            // widening one column means narrowing the other.
            Kit.Place(meaning.Node, new Vector2(0, 1), new Vector2(258, y), new Vector2(420, rowHeight - 12), new Vector2(0, 1));
        }
        var note = Kit.Label(card.Node, "Note", "キーを押すか、画面をタップすると閉じます", 20, Theme.InkSoft);
        Kit.Place(note.Node, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(600, 36), new Vector2(0.5f, 0));
        scrim.Node.SetActive(false);
        return scrim.Node;
    }
}
