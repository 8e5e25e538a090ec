using System.Numerics;
using SkiaSharp;
using Yokogao.App.Records;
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

    /// <summary>How the picture lies in its holder (the image object's parent).</summary>
    public PictureFit Fit = PictureFit.Fill;

    /// <summary>Shown in place of a picture that could not be decoded.</summary>
    public Node? Placeholder;

    /// <summary>Shown while the picture is being decoded.</summary>
    public Node? Loading;

    public void Set_Texture(Texture? texture)
    {
        Show(texture);
        Placeholder?.SetActive(false);
        Loading?.SetActive(false);
    }

    /// <summary>No picture: the record's file is missing, cut short or not an image.</summary>
    public void Set_Unreadable()
    {
        Show(null);
        Placeholder?.SetActive(true);
        Loading?.SetActive(false);
    }

    /// <summary>No picture yet: it is being decoded, and the holder says so.</summary>
    public void Set_Loading()
    {
        Show(null);
        Placeholder?.SetActive(false);
        Loading?.SetActive(true);
    }

    /// <summary>Drops the picture without marking it unreadable (it was released).</summary>
    public void Clear()
    {
        Show(null);
        Placeholder?.SetActive(false);
        Loading?.SetActive(false);
    }

    // Without a picture nothing is drawn: what lies under the holder (its frame) shows.
    private void Show(Texture? texture)
    {
        if (Image is null)
            return;
        if (texture is not null)
            Place(texture.Width, texture.Height);
        Image.Texture = texture;
        Image.Enabled = texture is not null;
    }

    /// <summary>
    /// Lays the image object over its holder for a picture of this size: the photo area is the
    /// largest rectangle of its shape centred in the holder; a before photo fills it (turned from
    /// the camera's pixel order), an after picture or a line layer covers it at its own aspect.
    /// </summary>
    private void Place(int width, int height)
    {
        if (Fit == PictureFit.Fill || Image?.Node is not { Layout: { } layout } node || node.Parent?.Layout is not { } holder)
            return;
        var box = holder.Size;
        var photo = RecordFrame.PhotoRectIn(SKRect.Create(-box.X / 2, -box.Y / 2, box.X, box.Y));
        var placed = Fit == PictureFit.Before ? photo : RecordFrame.PlaceOver(width, height, photo);
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0.5f, 0.5f);
        // Interface units run up; the rectangles here run down, centred on the holder.
        layout.AnchoredPosition = new Vector2(placed.MidX, -placed.MidY);
        if (Fit == PictureFit.Before)
        {
            // The camera's pixel order: the picture's width runs down the upright photo.
            layout.SizeDelta = new Vector2(placed.Height, placed.Width);
            node.LocalAngleZ = -90;
        }
        else
        {
            layout.SizeDelta = new Vector2(placed.Width, placed.Height);
        }
    }
}

/// <summary>How a record picture is laid in its holder.</summary>
public enum PictureFit
{
    /// <summary>Stretched over the object as it is laid out.</summary>
    Fill,

    /// <summary>The before photo, in the camera's pixel order, over the holder's photo area.</summary>
    Before,

    /// <summary>An after picture or a line layer, its photo area over the holder's (older screen crops included).</summary>
    Area,
}
