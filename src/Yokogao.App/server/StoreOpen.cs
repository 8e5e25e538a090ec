using Yokogao.Platform.Core;

namespace Yokogao.App.Server;

/// <summary>The store control of the version-up notice: opens the store page, at most once every 1.5 s.</summary>
public sealed class StoreOpen : Behaviour
{
    public string url_android = "";
    public string url_iOS = "";
    public float cooltime;

    public void SetStore(string url1, string url2)
    {
        url_android = url1;
        url_iOS = url2;
    }

    /// <summary>Opens the Android store address (the desktop has no store of its own; iOS's is kept beside it).</summary>
    public void OpenUrl()
    {
        if (cooltime > 0)
            return;
        ApiAddress.OpenWebAddress(Runtime, url_android, nameof(StoreOpen));
        cooltime = 1.5f;
    }

    protected override void Update()
    {
        if (cooltime <= 0)
            return;
        cooltime -= Time.DeltaTime;
        if (cooltime <= 0)
            cooltime = 0;
    }
}
