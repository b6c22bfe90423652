namespace Roomlock.Engine.UI;

/// <summary>
/// A picture file drawn in the object's rectangle, tinted by <see cref="Color"/>. <see cref="File"/> is an
/// absolute path or a path relative to the content folder; empty draws nothing. With
/// <see cref="PreserveAspect"/> the picture keeps its proportions and is centred inside the rectangle.
/// A file that cannot be read is logged once and not drawn. Set <see cref="Version"/> to a new value
/// when the file changes under the same path, so the picture is read again.
/// </summary>
[Drawn]
public sealed class RawImage : Component
{
    public string File = "";
    public Color Color = Color.White;
    public bool PreserveAspect = true;
    public int Version;

    /// <summary>The rectangle a picture of <paramref name="width"/> × <paramref name="height"/> is drawn in, inside <paramref name="box"/>.</summary>
    public Rect Fit(Rect box, int width, int height)
    {
        if (!PreserveAspect || width <= 0 || height <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        float s = MathF.Min(box.Width / width, box.Height / height);
        float w = width * s, h = height * s;
        return new Rect(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
    }
}
