/*
 * Lays out the member-data dialog and connects it to the request that fills it. The user number
 * and version labels start empty and are handed to Config_User_Data, along with the closer and a
 * hidden error panel. That object and the sender, POST_Json_User_Data, hold each other.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Server;
using Yokogao.App.Shell;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Scenes;

/// <summary>"Config_User_Data": the member-data panel over the settings screen.</summary>
internal sealed class UserDataScene : SceneDescription
{
    public override string Name => "Config_User_Data";

    public override void Build(Scene scene)
    {
        var (canvas, card) = Dialogs.Modal(scene, "Panel", new Vector2(620, 520));
        var icon = Kit.Icon(card.Node, "Icon", Icons.Person, Theme.Primary);
        Kit.Place(icon.Node, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(80, 80), new Vector2(0.5f, 1));
        var title = Kit.Label(card.Node, "Title", "会員情報", 38, Theme.Ink, bold: true);
        Kit.Place(title.Node, new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(560, 60), new Vector2(0.5f, 1));
        var id = Kit.Label(card.Node, "User_ID", "", 32, Theme.Ink);
        Kit.Place(id.Node, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(560, 50), new Vector2(0.5f, 1));
        var version = Kit.Label(card.Node, "Version", "", 28, Theme.InkSoft);
        // The version label ends 325 down the 520-high card, and the close button, placed from the
        // bottom, starts at 380. A further line of up to 55 units fits between them.
        Kit.Place(version.Node, new Vector2(0.5f, 1), new Vector2(0, -275), new Vector2(560, 50), new Vector2(0.5f, 1));

        // The target is this scene's own name, so the closer acts on the dialog and not on the
        // settings screen under it. The close button and Config_User_Data share this one closer.
        var closer = canvas.Add(new Scene_Close { Target_name = Name });
        var close = Dialogs.CloseButton(card.Node, "button_Close", "閉じる", closer);
        Kit.Place(close.Node, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 100), new Vector2(0.5f, 0));

        var error = Kit.Panel(card.Node, "Network_Error", Theme.Surface, Theme.Corner);
        // Fills the whole card, so the error takes the place of the member data and the close
        // button when it is activated.
        Kit.Fill(error.Node);
        var errorTitle = Kit.Label(error.Node, "Title", "通信エラー", 38, Theme.Warning, bold: true);
        Kit.Place(errorTitle.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(560, 60), new Vector2(0.5f, 0.5f));
        var errorText = Kit.Label(error.Node, "Message", "通信状況をご確認ください。\n画面をタップするとタイトルに戻ります。", 28, Theme.InkSoft);
        errorText.LineSpacing = 1.3f;
        Kit.Place(errorText.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(560, 120), new Vector2(0.5f, 0.5f));
        error.Node.SetActive(false);

        // The two objects need each other, so the sender is created first without its partner and
        // gets it from the next statement.
        var sender = canvas.Add(new POST_Json_User_Data { url = ApiAddress.Url(scene.Runtime, ApiAddress.SHOW) });
        sender.Config_User_Data = canvas.Add(new Config_User_Data
        {
            POST_Json_User_Data = sender, Scene_Close = closer, User_ID = id, Version = version, Network_Error = error.Node,
        });
    }
}
