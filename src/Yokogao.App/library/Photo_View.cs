using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Library;

/// <summary>
/// The holder of one picture of a record. When the picture could not be read, it shows its
/// placeholder instead, so a damaged file is plain to see and the rest of the view goes on.
/// </summary>
public sealed class Photo_View : Component
{
    public RawImage? Image;

    /// <summary>Shown in place of a picture that could not be decoded.</summary>
    public Node? Placeholder;

    public void Set_Texture(Texture? texture)
    {
        Show(texture);
        Placeholder?.SetActive(false);
    }

    /// <summary>No picture: the record's file is missing, cut short or not an image.</summary>
    public void Set_Unreadable()
    {
        Show(null);
        Placeholder?.SetActive(true);
    }

    /// <summary>Drops the picture without marking it unreadable (it was released).</summary>
    public void Clear()
    {
        Show(null);
        Placeholder?.SetActive(false);
    }

    // Without a picture nothing is drawn: what lies under the holder (its frame) shows.
    private void Show(Texture? texture)
    {
        if (Image is null)
            return;
        Image.Texture = texture;
        Image.Enabled = texture is not null;
    }
}
