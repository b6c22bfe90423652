namespace Roomlock.Engine.UI.Text;

/// <summary>How a piece of label text is drawn. <see cref="Size"/> is the font size in pixels.</summary>
public readonly record struct RichStyle(Rgba Color, bool Bold, bool Italic, float Size)
{
    /// <summary>White, regular, 16 px.</summary>
    public static readonly RichStyle Default = new(Rgba.White, false, false, 16f);
}

/// <summary>A stretch of text in one style. <see cref="Text"/> may contain '\n' line breaks.</summary>
public readonly record struct TextRun(string Text, RichStyle Style);
