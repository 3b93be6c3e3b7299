using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// One unit of the arithmetic puzzle: an enemy (Type 1), a mushroom (Type 2) or the boss (Type 3). The object
/// itself keeps the unit's place in its column; its child "Body" (picture and number) is what flies.
/// </summary>
public class CountEM : Component
{
    public int Type;
    public int Val;
    /// <summary>A mushroom's operator: "+", "-", "x" or "÷"; empty for enemies and the boss.</summary>
    public string EF = "";
    public Label ValTxt = null!;
    public Image Img = null!;
    public GameObject Body = null!;
    public CountGame useCountGame = null!;

    /// <summary>Set once the unit has been resolved: its routine is running and further taps are ignored.</summary>
    public bool Resolved { get; private set; }

    public void SetPicture(int img)
    {
        var table = UI.CountGameImg;
        if (table != null && img >= 0 && img < table.Length) Img.sprite = table[img];
    }

    public void onClick()
    {
        var game = useCountGame ?? UI.useCountGame;
        if (game == null || game.IsOver || Resolved) return;
        if (Type is 1 or 2)
        {
            var column = transform.parent?.gameObject;
            if (column == null || CountGame.FrontOf(column) != this) return;
        }
        else if (Type == 3)
        {
            if (!game.ColumnsEmpty()) return;
        }
        else return;
        Resolved = true;

        if (Type is 1 or 3)
        {
            if (game.HeroATK > Val)
            {
                game.HeroATK += Val;
                StartCoroutine(FireBullet());
                if (Type == 3) game.BattleWin();
            }
            else
            {
                StartCoroutine(EMAtk());
                game.HeroATK = 0;
                game.刷新攻击();
                game.Battlefail();
            }
            return;
        }

        AudioClip? sound = null;
        switch (EF)
        {
            case "+": game.HeroATK += Val; sound = UI.LvUpSound; break;
            case "-": game.HeroATK -= Val; sound = UI.SE_Darkness; break;
            case "x": game.HeroATK *= Val; sound = UI.LvUpSound; break;
            case "÷": game.HeroATK = Val == 0 ? 0 : game.HeroATK / Val; sound = UI.SE_Darkness; break;
            default:
                // An unknown operator does nothing, and the mushroom stays tappable.
                Resolved = false;
                if (game.HeroATK <= 0) game.Battlefail();
                return;
        }
        StartCoroutine(EMAtk());
        UI.audioSource?.PlayOneShot(sound);
        if (game.HeroATK <= 0) game.Battlefail();
    }

    /// <summary>A shot flies from the player to the unit, takes its power and flies back.</summary>
    public IEnumerator FireBullet()
    {
        var game = useCountGame;
        var from = game.PlayerArea.transform.position;
        var to = Body.transform.position;
        var shot = Instantiate(game.BulletPerfab, game.BulletArea.transform);
        shot.transform.localScale = Vector3.One;
        shot.transform.position = from;
        var d = to - from;
        shot.transform.rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;

        yield return Fly(shot.transform, from, to, 0.3f);
        Img.sprite = UI.None;
        ValTxt.text = "";
        var picture = shot.GetComponent<Image>();
        if (picture != null && game.PowerItem != null) picture.sprite = game.PowerItem;
        yield return Fly(shot.transform, new Vector3(to.X, to.Y, 0), new Vector3(from.X, from.Y, 0), 0.2f);

        UI.audioSource?.PlayOneShot(UI.ItemgetSound);
        Destroy(shot);
        game.刷新攻击();
        Destroy(gameObject);
    }

    /// <summary>The unit flies to the player (a mushroom taken, or a fight lost).</summary>
    public IEnumerator EMAtk()
    {
        var game = useCountGame;
        var from = Body.transform.position;
        yield return Fly(Body.transform, from, game.PlayerArea.transform.position, 0.3f);
        game.刷新攻击();
        Destroy(gameObject);
    }

    /// <summary>Moves in a straight line over the given game seconds, one step per frame.</summary>
    private IEnumerator Fly(Transform target, Vector3 from, Vector3 to, float seconds)
    {
        float elapsed = 0;
        while (true)
        {
            float t = Math.Clamp(elapsed / seconds, 0f, 1f);
            if (target.gameObject.IsDestroyRequested) yield break;
            target.position = Vector3.Lerp(from, to, t);
            if (t >= 1f) yield break;
            yield return null;
            elapsed += Time.deltaTime;
        }
    }
}
