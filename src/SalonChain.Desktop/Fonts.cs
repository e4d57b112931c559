/*
 * Loads a regular and a bold font with a fixed set of glyphs and falls back to Raylib's built-in
 * font for each one that can't be loaded. The two ownership flags record which fonts were really
 * loaded here, and Dispose unloads just those. Raylib's window must be open when this is
 * constructed and still open at Dispose, because the glyph textures live in its graphics context.
 */
using Raylib_cs;

namespace SalonChain.Desktop;

/// <summary>The TrueType fonts when the machine has them (DejaVu), Raylib's built-in font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";
    private const int BakeSize = 64;
    private readonly bool m_ownsRegular;
    private readonly bool m_ownsBold;

    public Fonts(SalonChain.Runtime.Diagnostics.Log log)
    {
        var codepoints = Codepoints();
        (regular, m_ownsRegular) = Load(Path.Combine(DejaVuFolder, "DejaVuSans.ttf"), codepoints, log);
        (bold, m_ownsBold) = Load(Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf"), codepoints, log);
        // With bold missing, plain DejaVu replaces the built-in font. m_ownsBold stays false, so
        // Dispose unloads the shared font once.
        if (!m_ownsBold && m_ownsRegular)
        {
            bold = regular;
        }
    }

    public Font regular { get; }

    public Font bold { get; }

    /// <summary>True when the text is drawn with a TrueType font.</summary>
    public bool trueType => m_ownsRegular;

    public Font Pick(bool useBold) => useBold ? bold : regular;

    private static int[] Codepoints()
    {
        // Printable Latin-1 plus the few symbols the interface uses.
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        // Skips 127 to 159, which are control characters without a glyph.
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x221E, 0x00D7 });
        // 0x00D7 is 215, already added by the second loop; Distinct drops the repeat.
        return list.Distinct().ToArray();
    }

    private static (Font Font, bool Owned) Load(string path, int[] codepoints, SalonChain.Runtime.Diagnostics.Log log)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        log.Warning($"Font {Path.GetFileName(path)} not found in {DejaVuFolder}: using the built-in font");
        // False because Raylib owns its default font and frees it with the window.
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (m_ownsRegular)
        {
            Raylib.UnloadFont(regular);
        }
        if (m_ownsBold)
        {
            Raylib.UnloadFont(bold);
        }
    }
}
