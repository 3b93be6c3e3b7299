using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>A numbered enemy (Type 1) or the boss (Type 2) of the gate-runner: each hit takes the attack number off.</summary>
public class TwoPPEnemy : Component
{
    public SpriteRenderer Img = null!;
    public Label Txt = null!;
    public int Type = 1;
    public int Val;
    public int NowVal;
    public float scrollSpeed = 2f;

    /// <summary>Set when the number reaches 0: later hits in the same frame count for nothing.</summary>
    public bool IsDefeated { get; private set; }

    public void Initialize()
    {
        NowVal = Val;
        if (Txt != null) Txt.text = NowVal.ToString();
        StartCoroutine(Move());
    }

    public IEnumerator Move()
    {
        while (transform.localPosition.Y > TwoPP.LeaveY)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X, p.Y - scrollSpeed * Time.deltaTime, p.Z);
            yield return null;
        }
        Destroy(gameObject);
    }

    public void GetDamage()
    {
        var runner = UI.useTwoPP;
        if (IsDefeated || runner == null) return;
        NowVal -= runner.HeroATK;
        if (NowVal <= 0)
        {
            IsDefeated = true;
            if (Type == 2) runner.BattleWin();
            else if (Type == 1) SpawnDropItem();
            Destroy(gameObject);
            return;
        }
        if (Txt != null) Txt.text = NowVal.ToString();
    }

    /// <summary>The drop of a beaten enemy: a tenth of its starting number, flying to the flyer.</summary>
    public void SpawnDropItem()
    {
        var runner = UI.useTwoPP;
        if (UI.DropItemPrefab == null || runner == null) return;
        var go = Instantiate(UI.DropItemPrefab, transform.position, runner.TwoPPObjectArea.transform);
        go.transform.position = transform.position;
        go.transform.localScale = DropScale;
        var item = go.GetComponent<DropItem>();
        if (item == null) return;
        item.Type = 11;
        item.Val = Val / 10;
        var sprites = UI.DropItemImg;
        var picture = go.GetComponent<SpriteRenderer>();
        if (picture != null && sprites != null && sprites.Length > 1) picture.sprite = sprites[1];
        TargetEM.DropItemList.Add(item);
        item.StartMoving2PP();
    }

    /// <summary>The drop picture's scale in the play area (about half a unit across).</summary>
    public static Vector3 DropScale
    {
        get
        {
            var sprites = UI.DropItemImg;
            float size = sprites != null && sprites.Length > 1 && sprites[1] != null ? MathF.Max(0.01f, sprites[1].size.X) : 1f;
            float s = 0.5f / size;
            return new Vector3(s, s, 1);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsDefeated || other.gameObject.GetComponent<Flying9>() == null) return;
        var runner = UI.useTwoPP;
        if (runner == null) return;
        runner.HeroATK = 0;
        runner.刷新显示();
    }
}
