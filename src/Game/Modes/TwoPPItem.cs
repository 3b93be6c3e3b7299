using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>A gate of the gate-runner: a left and a right half, each with its type, value, icon, tint and label.</summary>
public class TwoPPItem : Component
{
    public SpriteRenderer BGL = null!, BGR = null!;
    public SpriteRenderer ImgL = null!, ImgR = null!;
    public Label TxtL = null!, TxtR = null!;
    public int TypeL, TypeR;
    public int ValL, ValR;

    private static readonly Color Gain = Rgba(189, 255, 194, 150);
    private static readonly Color Loss = Rgba(249, 189, 255, 150);
    private static readonly Color Bonus = Rgba(255, 255, 170, 150);

    private static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public void Initialize()
    {
        Half(TypeL, ValL, BGL, ImgL, TxtL);
        Half(TypeR, ValR, BGR, ImgR, TxtR);
    }

    private static void Half(int type, int val, SpriteRenderer bg, SpriteRenderer img, Label txt)
    {
        if (type is 1 or 2) Type1(type, val, bg, txt);
        else if (type is >= 3 and <= 5) Type3(type, bg, txt);
        var icons = UI.TwoPPGameImg;
        if (img != null && icons != null && type >= 0 && type < icons.Length) img.sprite = icons[type];
    }

    /// <summary>An attack change: "+5" on green, "-4" on violet.</summary>
    private static void Type1(int type, int val, SpriteRenderer bg, Label txt)
    {
        if (bg != null) bg.color = type == 1 ? Gain : Loss;
        if (txt != null) txt.text = type == 1 ? "+" + val : val.ToString();
    }

    /// <summary>A bonus: more shots, faster fire or faster movement, on yellow.</summary>
    private static void Type3(int type, SpriteRenderer bg, Label txt)
    {
        if (bg != null) bg.color = Bonus;
        if (txt != null) txt.text = type switch { 3 => "弹幕数+1", 4 => "射速+20%", _ => "移速+33%" };
    }
}
