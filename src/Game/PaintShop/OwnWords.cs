using System.Text;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Device;
using Skyhauler.Engine.Input;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Content;
using Skyhauler.Game.Garage;

namespace Skyhauler.Game.PaintShop;

/// <summary>
/// The player's own words, beside the text list: "Text_Own" opens a field that takes up to 24 characters (letters,
/// digits, spaces and common punctuation that the interface's font draws), and they are stamped like any text item,
/// in the colour, size and turn chosen. While the field has the keyboard, keys type into it and the paint shop's
/// keys are off; Enter paints the words, a click elsewhere (or Escape) ends typing. They are free. The last words
/// typed are kept in "own_words.txt" in the data folder (written to a new file, then moved over the old one); they
/// never name a file and the log only ever says how long they are.
/// </summary>
public sealed class OwnWords : Component
{
    public const int MaxLength = 24;
    public const string FileName = "own_words.txt";
    const long MaxFileBytes = 1024;

    public IShowroom? garage;
    /// <summary>The field's panel ("Text_Own_Field") and the line that shows the words ("Text_Own_Text").</summary>
    public SceneObject? Field;
    public Text? Shown;

    public string Words { get; private set; } = "";
    /// <summary>The field has the keyboard.</summary>
    public bool Typing { get; private set; }

    bool _loaded;
    float _blink;

    /// <summary>Whether the field of the running garage has the keyboard (the paint shop's keys are then off).</summary>
    public static bool HasKeyboard(Runtime rt) => rt.FindComponents<OwnWords>().Any(o => o.Typing);

    /// <summary>"Text_Own": the field opens with the last words, and takes the keyboard.</summary>
    public void Open()
    {
        Load();
        Field?.SetActive(true);
        Typing = true;
        Show();
    }

    /// <summary>Typing ends and the words are kept; with <paramref name="hide"/> the field closes too.</summary>
    public void EndTyping(bool hide = false)
    {
        if (hide) Field?.SetActive(false);
        if (!Typing) return;
        Typing = false;
        Save();
        Show();
    }

    /// <summary>Paint mode with the words as the stamp (nothing happens for words that are only blanks).</summary>
    public void PaintWords()
    {
        EndTyping();
        var g = garage;
        if (g?.Screens.Paint == null || Words.Trim().Length == 0) return;
        var picture = Picture(Words, Runtime.Get<ITextPictures>());
        if (picture == null) return;
        Field?.SetActive(false);
        g.Screens.Catalogue.PaintItem(Categories.Text);
        g.Screens.Paint.Decal = picture;
        g.Screens.Paint.ReadableMirror = true;
        if (g.Screens.Catalogue.Paint_Brush != null) g.Screens.Catalogue.Paint_Brush.Texture = picture;
    }

    protected override void Update()
    {
        if (!Typing) return;
        var input = Runtime.Input;
        bool changed = false;
        foreach (char c in input.TypedText)
            if (Words.Length < MaxLength && Allowed(c, Runtime.Get<ITextPictures>())) { Words += c; changed = true; }
        // The field takes its keys: nothing else in the frame sees them.
        if (input.TakeKeyPress(Key.Backspace) && Words.Length > 0) { Words = Words[..^1]; changed = true; }
        if (input.TakeKeyPress(Key.Enter)) { PaintWords(); return; }
        if (input.TakeKeyPress(Key.Escape)) { EndTyping(hide: true); return; }
        // A click anywhere but on the field ends typing.
        if (input.MouseDown(0) && Field != null)
        {
            var hit = UiSystem.HitTest(Runtime, DesignScreen.ToDesign(input.MousePosition, input.ScreenSize));
            if (!Within(hit, Field)) { EndTyping(hide: true); return; }
        }
        _blink += Time.DeltaTime;
        if (changed || _blink > 0.5f) { _blink = changed ? 0 : _blink - 0.5f; _caret = changed || !_caret; Show(); }
    }

    bool _caret = true;

    static bool Within(SceneObject? o, SceneObject field)
    {
        for (; o != null; o = o.Parent) if (o == field) return true;
        return false;
    }

    void Show()
    {
        if (Shown != null) Shown.Value = Words + (Typing && _caret ? "|" : "");
    }

    protected override void OnDisable() => EndTyping();

    /// <summary>
    /// A character the field takes: a letter or digit, a space, or common punctuation, and one the font draws
    /// (<paramref name="font"/>, or the block font of the item pictures when there is no window).
    /// </summary>
    public static bool Allowed(char c, ITextPictures? font)
    {
        bool kind = char.IsLetterOrDigit(c) || c == ' ' || char.IsPunctuation(c) || "+=$€£%&@#*~^".Contains(c);
        if (!kind || char.IsControl(c) || char.IsSurrogate(c)) return false;
        return font?.Covers(c) ?? BlockFont.Has(c);
    }

    /// <summary>Only what the field would take, at most <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string text, ITextPictures? font)
    {
        var b = new StringBuilder();
        foreach (char c in text)
            if (b.Length < MaxLength && Allowed(c, font)) b.Append(c);
        return b.ToString();
    }

    static readonly Color32 Ink = Color32.Hex(0x222226);

    /// <summary>The words as a stamp: white letters with a dark outline, as the text items are drawn.</summary>
    public static Texture2D? Picture(string words, ITextPictures? font)
    {
        words = words.Trim();
        if (words.Length == 0) return null;
        if (font?.Draw(words, 72) is not { } mask)
        {
            // No window: the block letters of the item pictures.
            float cell = 10f;
            var c = new PixelCanvas((int)(BlockFont.Width(words) * cell) + 24, (int)(BlockFont.Rows * cell) + 24);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                c.Text(words, c.Width / 2f + MathF.Cos(a) * 3, c.Height / 2f + MathF.Sin(a) * 3, cell, Ink);
            }
            c.Text(words, c.Width / 2f, c.Height / 2f, cell, Color32.White);
            return c.ToTexture("own words", repeat: false);
        }
        // An outline four pixels wide round the glyphs, then the glyphs over it.
        const int pad = 6, r = 4;
        int w = mask.Width + 2 * pad, h = mask.Height + 2 * pad;
        var alpha = new byte[w * h];
        for (int y = 0; y < mask.Height; y++)
            for (int x = 0; x < mask.Width; x++)
                alpha[(y + pad) * w + x + pad] = mask.Pixels[y * mask.Width + x].A;
        var outline = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int dy = -r; dy <= r && m < 255; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= w || dx * dx + dy * dy > r * r) continue;
                        if (alpha[yy * w + xx] > m) m = alpha[yy * w + xx];
                    }
                }
                outline[y * w + x] = m;
            }
        var tex = new Texture2D(w, h, "own words") { Repeat = false };
        for (int i = 0; i < tex.Pixels.Length; i++)
        {
            float a = alpha[i] / 255f, o = outline[i] / 255f;
            float outA = a + o * (1 - a);
            if (outA <= 0) continue;
            float v = (255f * a + Ink.R * o * (1 - a)) / outA;
            tex.Pixels[i] = new Color32((byte)v, (byte)((255f * a + Ink.G * o * (1 - a)) / outA), (byte)((255f * a + Ink.B * o * (1 - a)) / outA), (byte)(outA * 255));
        }
        return tex;
    }

    string PathOf() => Path.Combine(Runtime.Device.DataFolder, FileName);

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string path = PathOf();
        if (!File.Exists(path)) return;
        var bytes = RegularFile.Read(path, MaxFileBytes, out string? why);
        if (bytes == null) { Runtime.Log.Write($"own words: {FileName} left unread: {why}"); return; }
        Words = Clean(Encoding.UTF8.GetString(bytes), Runtime.Get<ITextPictures>());
    }

    void Save()
    {
        string path = PathOf(), temp = path + ".tmp";
        try
        {
            PrivateFile.WriteAll(temp, Encoding.UTF8.GetBytes(Words));
            File.Move(temp, path, overwrite: true);
            Runtime.Log.Write($"own words: kept, {Words.Length} characters");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Write($"own words: could not be kept ({e.GetType().Name})");
        }
    }
}
