/*
 * Turns a hero's spell card into its effect. A cast finds the hero's slot, passes the cooldown, SP
 * and, for some cards, target checks, and only then pays through Spend, so a refused cast costs
 * nothing. The effect is then shots fired at once, a timer or counter in Damage, or volleys spread
 * over time by coroutines and by routine bodies that are kept and run again. Messages go through
 * BombMSG, which reuses its fades in the same way. The barrier skill stands apart: it uses neither
 * slot, SP nor cooldown, only its own timer and coroutine handle.
 */
using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The spell cards: the cast protocol, each card's effect and its volley routines, the banner and the barrier skill.</summary>
public partial class FireBullet
{
    /// <summary>
    /// The banner code compares its text with MsgCooling and MsgNoSP to choose the small layout
    /// above the slot; other texts get the large one. A new refusal that should look small has to
    /// be added to that test too.
    /// </summary>
    public const string MsgCooling = "冷却中";
    public const string MsgNoSP = "符卡不足";
    public const string MsgNoTarget = "没有目标";
    public const string MsgNoObject = "没有对象";
    /// <summary>
    /// Goes to the log only: the cards that use it refuse without a banner.
    /// </summary>
    private const string NoTargetFound = "No valid target found!";

    /// <summary>The hero's slot for a cast, or −1 (with the warning) when the hero stands in none.</summary>
    private int CastSlot(int heroID)
    {
        // Cooldowns are indexed by slot, not by hero ID, and slot 0 is not accepted. With a BombCD
        // of length 4, slots 1 to 3 pass and anything else gives −1, which callers must test
        // before they index with it.
        int k = TargetEM.自机位置(heroID);
        if (k >= 1 && k < Damage.BombCD.Length) return k;
        WarnNoSlot(heroID);
        return -1;
    }

    /// <summary>Shows a refusal on the slot's overlay (or the banner area when the slot has none).</summary>
    private void Refuse(int k, string message)
    {
        // A missing table, an index outside it and an empty entry all fall back to the banner
        // area; if that is missing too, the refusal stays silent.
        var areas = UI.useHeroData?.HeroAreaUI;
        var area = areas != null && k >= 0 && k < areas.Length ? areas[k] : null;
        area ??= UI.BombMSGArea;
        if (area != null) BombMSG(message, area);
    }

    /// <summary>Cooldown, then SP; false (with the slot message) when the cast must not go on.</summary>
    private bool CooldownAndSP(int k)
    {
        // The cooldown is tested first, so a slot that fails both tests reports the cooldown. A
        // remaining value below 1 already counts as ready: 0.9 passes, 1 does not.
        if (Damage.BombCD[k] >= 1) { Refuse(k, MsgCooling); return false; }
        if (Damage.SpellCard <= 0) { Refuse(k, MsgNoSP); return false; }
        return true;
    }

    /// <summary>Pays the cast and announces it: SP, cooldown, banner, sound.</summary>
    private void Spend(int heroID, int k)
    {
        // Call this once, after the last check that can refuse: nothing here can be taken back.
        Damage.SpellCardDamage(SpellCardCost.SP);
        // Adds instead of setting, because a cast may start with up to 1 still left: a remainder
        // of 0.4 is carried into the next cooldown.
        Damage.BombCD[k] += SpellCardCost.Cooldown(heroID);
        if (UI.BombMSGArea != null) BombMSG(GameNames.SpellCard(heroID), UI.BombMSGArea);
        // The range test lets a hero without an entry in SkillSE cast in silence instead of
        // throwing.
        if (gameData.Set2 == 1 && UI.audioSource != null && heroID >= 0 && heroID < UI.SkillSE.Length)
            UI.audioSource.PlayOneShot(UI.SkillSE[heroID]);
    }

    public void Bomb1()
    {
        int k = CastSlot(1);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(1, k);
        // Walks a copy, so the loop holds even if freezing an enemy changes enemyList.
        foreach (var enemy in TargetEM.enemyList.ToArray())
            if (enemy != null && !enemy.gameObject.IsDestroyRequested) enemy.SetFrozen(3);
    }

    /// <summary>
    /// The target is checked before cooldown and SP, so a cast with no target says so even while
    /// the card is cooling.
    /// </summary>
    public void Bomb2()
    {
        int k = CastSlot(2);
        if (k < 0) return;
        var target = Target;
        if (target == null) { Refuse(k, MsgNoTarget); return; }
        if (!CooldownAndSP(k)) return;
        // Must stay ahead of Spend: with no slot object there is no point to fire from, and the
        // cast ends unpaid.
        if (SlotObject(2, k) is not { } slot) return;
        Spend(2, k);
        var origin = slot.transform.position;
        var d = Aim.From(origin, target.position);

        void FireBomb2(Vector3 position, Vector3 direction)
            => Spawn(Bomb2Prefab, position).GetComponent<Bomb2>()?.InitializeDirection(direction);

        FireBomb2(origin, d);
        int rank = Rank(2);
        // Ranks 2 and 3 add one side shot, and its side depends on the aim. Straight up is 90°,
        // above 0, so the shot turns by −30 to 60°; an aim level to the right or downwards turns
        // by +30. From rank 4 both sides fire, three shots in all.
        if (rank is 2 or 3) FireBomb2(origin, Aim.Rotate(d, MathF.Atan2(d.Y, d.X) > 0 ? -30 : 30));
        else if (rank >= 4) { FireBomb2(origin, Aim.Rotate(d, -30)); FireBomb2(origin, Aim.Rotate(d, 30)); }
    }

    public void Bomb3()
    {
        int k = CastSlot(3);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(3, k);
        // Sets the timer instead of adding to it, so a second cast starts the time afresh and
        // never stacks. Bomb4 works the same way.
        Damage.bomb3EffectTimer = Rank(3) >= 1 ? 5 : 3;
    }

    public void Bomb4()
    {
        int k = CastSlot(4);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(4, k);
        Damage.bomb4EffectTimer = Rank(4) >= 4 ? 2.5f : 2f;
    }

    public void Bomb5()
    {
        int k = CastSlot(5);
        if (k < 0 || !CooldownAndSP(k)) return;
        // Only asks whether there is a target. The enemy found is not passed on, because each wave
        // picks its own.
        if (!Aim.Alive(TargetEM.GetHighestHPEnemy())) { Refuse(k, MsgNoTarget); return; }
        Spend(5, k);
        // Gives 1 to 3 waves: rank 2 with Model1 at 1 makes 1 + 1 + 1 = 3.
        int waves = 1 + (Rank(5) >= 2 ? 1 : 0) + (gameData.Model1 == 1 ? 1 : 0);
        StartCoroutine(Bomb5Routine(waves));
    }

    /// <summary>
    /// Waves overlap, since each runs as its own coroutine and is not waited for. Three waves start
    /// at about 0, 0.3 and 0.6 s, while one wave takes about 0.6 s to place its four shots.
    /// </summary>
    public IEnumerator Bomb5Routine(int waveCount)
    {
        var gap = new WaitForSeconds(0.3f);
        for (int i = 0; i < waveCount; i++)
        {
            var t = TargetEM.GetHighestHPEnemy();
            // When no enemy is left, the wave still fires, around the world origin.
            var p = Aim.Alive(t) ? t!.position : Vector3.Zero;
            StartCoroutine(FireBomb5Attacks(p));
            if (i < waveCount - 1) yield return gap;
        }
    }

    /// <summary>
    /// Corners of a square around the target, each about 2.83 units from its centre. A shot from
    /// (-2, 2) flies along (0.71, -0.71), so all four cross at the point the target held when the
    /// wave began.
    /// </summary>
    private static readonly Vector2[] Bomb5Offsets = { new(-2, 2), new(-2, -2), new(2, 2), new(2, -2) };

    public IEnumerator FireBomb5Attacks(Vector3 targetPosition)
    {
        var gap = new WaitForSeconds(0.2f);
        for (int i = 0; i < Bomb5Offsets.Length; i++)
        {
            var start = new Vector3(targetPosition.X + Bomb5Offsets[i].X, targetPosition.Y + Bomb5Offsets[i].Y, 0);
            Spawn(Bullet5Prefab, start).GetComponent<Bullet5>()?.InitializeDirection(Aim.From(start, targetPosition));
            if (i < Bomb5Offsets.Length - 1) yield return gap;
        }
    }

    public void Bomb6()
    {
        int k = CastSlot(6);
        if (k < 0 || !CooldownAndSP(k)) return;
        var target = TargetEM.GetHighestHPEnemy();
        // Stands before Spend, so a cast without a target costs nothing, though cooldown and SP
        // have been checked by then.
        if (!Aim.Alive(target)) { Services.Log.Info(NoTargetFound); return; }
        Spend(6, k);
        // The position is fixed at the cast: later volleys aim at the same point even if the enemy
        // moves or dies.
        StartVolley(Volley.Orbs, target!.position, Rank(6) >= 3 ? 7 : 4, 0.2f);
    }

    public void Bomb6FireBullets(Vector3 targetPosition, Template template)
    {
        // The slot is looked up again for each volley, so the shots start from where hero 6 stands
        // now. Without a slot object that volley is skipped, while the routine goes on counting.
        int k = TargetEM.自机位置(6);
        if (SlotObject(6, k) is not { } slot) return;
        var firePosition = slot.transform.position;
        foreach (float a in Angles5) Bomb6FireSingleBullet(targetPosition, firePosition, a, template, 1);
    }

    public void Bomb6FireSingleBullet(Vector3 targetPosition, Vector3 firePosition, float angleOffset, Template template, int colorIndex)
    {
        var go = Spawn(template, firePosition);
        var dir = Aim.Rotate(Aim.From(firePosition, targetPosition), angleOffset);
        // The template decides the branch: lasers carry Bullet6B, orbs Bullet6. Orbs are marked
        // IsBomb because hero 6's normal attack takes shots from the same template.
        if (go.GetComponent<Bullet6B>() is { } laser) { laser.InitializeDirection(dir); laser.SetColor(colorIndex); }
        else if (go.GetComponent<Bullet6>() is { } orb) { orb.InitializeDirection(dir); orb.SetColor(colorIndex); orb.IsBomb = true; }
    }

    public void Bomb7()
    {
        int k = CastSlot(7);
        if (k < 0) return;
        var target = TargetEM.GetHighestHPEnemy();
        if (!Aim.Alive(target)) { Services.Log.Info(NoTargetFound); return; }
        if (!CooldownAndSP(k)) return;
        if (SlotObject(7, k) is not { } slot) return;
        Spend(7, k);
        var h = slot.transform.position;
        var laser = UI.LaserBulletImg;
        // Gives null for a picture that is not there, and the beam then keeps the sprite it has.
        Sprite? Img(int i) => laser != null && i < laser.Length ? laser[i] : null;
        FireBomb7FromPosition(h, target!, Img(0), -15);
        FireBomb7FromPosition(h, target!, Img(0), 0);
        FireBomb7FromPosition(h, target!, Img(0), 15);
        FireBomb7FromPosition(h, target!, Img(0), 0);
        // The cast fires four beams, two of them straight at the target; rank 3 adds two, and each
        // doll present adds one from its own position, so eight at most.
        if (Rank(7) >= 3)
        {
            FireBomb7FromPosition(h, target!, Img(2), -15);
            FireBomb7FromPosition(h, target!, Img(2), 15);
        }
        if (Doll1 != null) FireBomb7FromPosition(Doll1.transform.position, target!, Img(0), 0);
        if (Doll2 != null) FireBomb7FromPosition(Doll2.transform.position, target!, Img(1), 0);
    }

    public void FireBomb7FromPosition(Vector3 position, Transform target, Sprite? sprite, float angleOffset)
    {
        var go = Spawn(Bomb7Prefab, position);
        var dir = AimAt(position, target, angleOffset);
        if (go.GetComponent<Bomb7>() is { } beam)
        {
            beam.InitializeDirection(dir);
            if (sprite != null) beam.SetColor(sprite);
        }
        Face(go, dir);
    }

    public void Bomb8()
    {
        int k = CastSlot(8);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(8, k);
        // Unlike the timers of Bomb3 and Bomb4 this adds up: two casts at rank 3 give 10 if
        // nothing was used in between.
        Damage.bomb8Effect += Rank(8) >= 3 ? 5 : 3;
    }

    public void Bomb9()
    {
        int k = CastSlot(9);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(9, k);
        // Rank 2 with Model2 at 1 gives 6 + 2 = 8 volleys, or 40 darts. The zero vector passed
        // below is a filler, as needles do not read a target position.
        int n = (Rank(9) >= 2 ? 6 : 4) + (gameData.Model2 == 1 ? 2 : 0);
        StartVolley(Volley.Needles, Vector3.Zero, n, 0.2f);
    }

    public void Bomb9FireBullets()
    {
        for (int i = 0; i < 5; i++)
        {
            // Keep the order and number of draws: the generator is shared with Damage, so a change
            // here shifts the numbers that later code receives.
            float x1 = Services.Random.Range(-3f, 3f);
            float x2 = Services.Random.Range(-2.5f, 2.5f);
            int color = Services.Random.Range(0, 2) == 0 ? 3 : 1;
            FireSingleBullet9(x1, x2, color);
        }
    }

    public void FireSingleBullet9(float X1, float X2, int colorIndex)
    {
        var go = Spawn(Bomb9Prefab, new Vector3(X1, -5, 0));
        // Aims from (X1, -5) at (X2, 6), since -5 + 11 = 6. With X1 = -3 and X2 = 2 the vector (5,
        // 11) becomes about (0.41, 0.91).
        var dir = Aim.Normalize(new Vector3(X2 - X1, 11, 0));
        if (go.GetComponent<Bomb9>() is { } dart)
        {
            dart.InitializeDirection(dir);
            var table = UI.TriangleBulletImg;
            // An index past the table leaves the dart's own sprite in place.
            if (table != null && colorIndex < table.Length) dart.SetColor(table[colorIndex]);
        }
        Face(go, dir);
    }

    public void Bomb10()
    {
        int k = CastSlot(10);
        if (k < 0 || !CooldownAndSP(k)) return;
        Spend(10, k);
        int n = 2 + (Rank(10) >= 2 ? 1 : 0) + (gameData.Model2 == 1 ? 1 : 0);
        StartCoroutine(Bomb10Routine(n, 0.2f));
    }

    public IEnumerator Bomb10Routine(int N, float interval)
    {
        var gap = new WaitForSeconds(interval);
        for (int i = 0; i < N; i++)
        {
            // The wait comes before the shots, so the first row follows the cast by one interval
            // and the routine ends with the last row.
            yield return gap;
            Bomb10FireBullets(i);
        }
    }

    public void Bomb10FireBullets(int wave)
    {
        float r = Services.Random.Range(-0.5f, 0.5f);
        int color = wave % 2 == 0 ? 3 : 2;
        // Eight shots stand 6/7, about 0.86, apart over a width of 6. With r = 0.5 they run from x
        // = -2.5 to 3.5.
        for (int j = 0; j < 8; j++) FireSingleBullet10(r - 3 + j * 6f / 7f, -5, color);
    }

    public void FireSingleBullet10(float x, float y, int colorIndex)
    {
        var go = Spawn(Bullet10Prefab, new Vector3(x, y, 0));
        if (go.GetComponent<Bullet10>() is not { } shot) return;
        shot.InitializeDirection(Vector3.UnitY);
        shot.SetColor(colorIndex);
        // Hero 10's normal attack uses the same template, so the flag tells a card shot from a
        // normal one.
        shot.IsBomb = true;
    }

    public void Bomb11()
    {
        int k = CastSlot(11);
        if (k < 0) return;
        // Only tests that some enemy exists; the routine draws its own for each burst.
        if (!Aim.Alive(TargetEM.GetRandomEnemy())) { Refuse(k, MsgNoObject); return; }
        if (!CooldownAndSP(k)) return;
        Spend(11, k);
        StartCoroutine(Bomb11Routine(gameData.Model1 == 1 ? 6 : 4));
    }

    public IEnumerator Bomb11Routine(int N)
    {
        var gap = new WaitForSeconds(0.3f);
        for (int i = 0; i < N; i++)
        {
            var t = TargetEM.GetRandomEnemy();
            // With no live enemy the burst falls on a random point instead, so a paid cast still
            // places all N.
            var centre = Aim.Alive(t)
                ? t!.position
                : new Vector3(Services.Random.Range(-3f, 3f), Services.Random.Range(-4f, 6f), 0);
            var go = Spawn(Bomb11Prefab, centre);
            go.transform.rotation = Services.Random.Range(0f, 360f);
            go.GetComponent<Bomb11>()?.SetColor(i % 2);
            if (i < N - 1) yield return gap;
        }
    }

    public void Bomb12()
    {
        int k = CastSlot(12);
        if (k < 0) return;
        var target = TargetEM.GetHighestHPEnemy();
        if (!Aim.Alive(target)) { Services.Log.Info(NoTargetFound); return; }
        if (!CooldownAndSP(k)) return;
        Spend(12, k);
        // Five beams start at x = -3, -1.5, 0, 1.5 and 3 and meet at the target; the loop index
        // doubles as the colour.
        for (int i = 0; i < 5; i++) FireBomb12AFromPosition(new Vector3(-3 + 1.5f * i, -5, 0), target!, i, 0);
        int n = (Rank(12) >= 3 ? 6 : 4) + (gameData.Model2 == 1 ? 2 : 0);
        StartVolley(Volley.Rain, Vector3.Zero, n, 0.2f);
    }

    public void FireBomb12AFromPosition(Vector3 position, Transform target, int colorIndex, float angleOffset)
    {
        var go = Spawn(Bomb12APrefab, position);
        var dir = AimAt(position, target, angleOffset);
        if (go.GetComponent<Bomb12A>() is { } beam) { beam.InitializeDirection(dir); beam.SetColor(colorIndex); }
        Face(go, dir);
    }

    /// <summary>The cards that fire in volleys after the cast: hero 6's orbs (a laser volley at once), 9's and 12's.</summary>
    private enum Volley { Orbs, Needles, Rain }

    /// <summary>
    /// Fires <paramref name="count"/> volleys, one after each wait of <paramref name="interval"/> (hero 6's orbs
    /// fire a laser volley first, at once). The volleys are kept bodies run again, so a cast makes no routine.
    /// </summary>
    private void StartVolley(Volley kind, Vector3 targetPosition, int count, float interval)
    {
        // Takes an idle body; a running one must not be touched, since new values would change a
        // volley under way.
        VolleyBody? body = null;
        foreach (var kept in volleys)
            if (!kept.IsRunning) { body = kept; break; }
        if (body == null) volleys.Add(body = new VolleyBody(this));
        body.Kind = kind;
        body.TargetPosition = targetPosition;
        body.Count = count;
        // Reuses the wait object while the interval stays the same.
        if (body.Gap == null || body.Gap.Seconds != interval) body.Gap = new WaitForSeconds(interval);
        // Start last: the first step already reads Kind, TargetPosition and Count.
        body.StartOn(this);
    }

    /// <summary>
    /// Grows to the largest number of volleys that have run at once, then stays at that size.
    /// </summary>
    private readonly List<VolleyBody> volleys = new();

    /// <summary>
    /// A coroutine written out as a state machine, so that one object can serve many casts. With a
    /// Count of 4, the first step only waits (orbs fire their laser volley there), steps two to
    /// five fire, and the fifth also ends the run.
    /// </summary>
    private sealed class VolleyBody(FireBullet owner) : RoutineBody
    {
        public Volley Kind;
        public Vector3 TargetPosition;
        public int Count;
        public WaitForSeconds? Gap;
        private bool begun;
        private int waited;

        protected override void Restart()
        {
            // Both values must go back: a used body left as it was would fire one volley on its
            // first step and stop.
            begun = false;
            waited = 0;
        }

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                if (Kind == Volley.Orbs) owner.Bomb6FireBullets(TargetPosition, owner.Bullet6BPrefab);
            }
            else
            {
                switch (Kind)
                {
                    case Volley.Orbs: owner.Bomb6FireBullets(TargetPosition, owner.Bullet6Prefab); break;
                    case Volley.Needles: owner.Bomb9FireBullets(); break;
                    // Rain is the default branch, so a new Volley kind needs its own case or it
                    // will fire hero 12's orbs.
                    default: owner.Bomb12BFireBullets(); break;
                }
            }
            // Checked after firing, so the last volley is not followed by an idle wait. A Count of
            // 0 ends on the first step.
            if (waited >= Count)
            {
                Current = null;
                return false;
            }
            waited++;
            Current = Gap;
            return true;
        }
    }

    public void Bomb12BFireBullets()
    {
        for (int i = 0; i < 5; i++)
        {
            float x1 = Services.Random.Range(-3f, 3f);
            float x2 = Services.Random.Range(-2.5f, 2.5f);
            FireSingleBomb12B(x1, x2, Services.Random.Range(0, 5));
        }
    }

    /// <summary>
    /// Uses the same flight path as hero 9's darts: from y = -5 towards a point at y = 6.
    /// </summary>
    public void FireSingleBomb12B(float X1, float X2, int colorIndex)
    {
        var go = Spawn(Bomb12BPrefab, new Vector3(X1, -5, 0));
        var dir = Aim.Normalize(new Vector3(X2 - X1, 11, 0));
        if (go.GetComponent<Bomb12B>() is { } orb) { orb.InitializeDirection(dir); orb.SetColor(colorIndex); }
        Face(go, dir);
    }

    /// <summary>A banner that fades and rises: slot refusals for 1 s above the slot, titles and target messages for 2 s at the banner area.</summary>
    public void BombMSG(string MSG, GameObject Area)
    {
        // Banners come with every cast and refusal: their fades are kept and run again, as the banners are.
        BannerFade? fade = null;
        foreach (var kept in bannerFades)
            if (!kept.IsRunning) { fade = kept; break; }
        if (fade == null) bannerFades.Add(fade = new BannerFade(this));
        // Message and area have to be in place before the start, because the first step builds the
        // banner from them.
        fade.Message = MSG;
        fade.Area = Area;
        fade.StartOn(this);
    }

    private readonly List<BannerFade> bannerFades = new();

    /// <summary>
    /// Runs one banner from pool to end. The first step builds it and also does the first bit of
    /// fading; Restart clears the flags so the next message builds a new one.
    /// </summary>
    private sealed class BannerFade(FireBullet owner) : RoutineBody
    {
        public string Message = "";
        public GameObject? Area;
        private bool begun, ended, slotMessage;
        private GameObject banner = null!;
        private CanvasGroup group = null!;
        private RectTransform rect = null!;
        private int life;
        private float fadeTime, elapsed;
        private Vector2 start, end;

        protected override void Restart() => begun = ended = false;

        public override bool MoveNext()
        {
            // Stop has dropped the banner by then, so a further step must leave before it reads
            // it.
            if (ended) return false;
            if (!begun)
            {
                begun = true;
                if (!Begin()) return Stop();
            }
            // The banner may have gone back to the pool, or to another message, between two steps.
            // The fade then only stops; destroying the banner here would take it from its new
            // user.
            if (banner.IsDestroyRequested || banner.IsParked || group.CreationIndex != life) return Stop();
            // Tested before time is added, so the fully faded state lasts one step. At 0.25 s a
            // frame a 1 s message shows alpha 0.75, 0.5, 0.25 and 0, and the fifth step removes
            // it.
            if (elapsed >= fadeTime)
            {
                owner.Destroy(banner);
                return Stop();
            }
            elapsed += owner.Time.deltaTime;
            float f = MathF.Min(1f, elapsed / fadeTime);
            group.alpha = 1f - f;
            rect.anchoredPosition = start + (end - start) * f;
            Current = null;
            return true;
        }

        private bool Stop()
        {
            ended = true;
            // The fade object is kept for later messages, so it lets go of the banner and area
            // instead of holding them while idle.
            banner = null!;
            Area = null;
            return false;
        }

        private bool Begin()
        {
            var area = Area;
            if (UI.BombMSGPrefab == null || area == null || area.IsDestroyRequested) return false;
            // Pooled banners: each is placed as a new one and starts opaque.
            banner = owner.Scene.Pool(UI.BombMSGPrefab).Take(area.transform);
            banner.transform.localScale = Vector3.One;
            group = banner.GetComponent<CanvasGroup>() ?? banner.AddComponent<CanvasGroup>();
            group.alpha = 1f;
            // A take renumbers the banner: another number means it was let go and handed to another message.
            life = group.CreationIndex;
            var label = banner.GetComponentInChildren<Label>(true);
            if (label != null) label.text = Message;
            rect = banner.GetComponent<RectTransform>() ?? banner.AddComponent<RectTransform>();

            // Decided by the text, not by the area: a missing-target refusal passes a slot overlay
            // as Area, yet gets the large 2 s layout at the banner area.
            slotMessage = Message == MsgNoSP || Message == MsgCooling;
            fadeTime = slotMessage ? 1f : 2f;
            rect.sizeDelta = slotMessage ? new Vector2(120, 40) : new Vector2(500, 100);
            if (label != null)
            {
                label.fontSize = slotMessage ? 26 : 52;
                var labelRect = label.GetComponent<RectTransform>();
                if (labelRect != null) labelRect.sizeDelta = rect.sizeDelta;
            }
            // Slot messages stand 100 units above the slot; the others at the banner area, wherever Area is.
            var anchor = slotMessage || UI.BombMSGArea == null ? area.transform.position : UI.BombMSGArea.transform.position;
            banner.transform.position = anchor + (slotMessage ? new Vector3(0, 100, 0) : Vector3.Zero);
            // Read after the world position is set, because placing the banner changes
            // anchoredPosition; the rise of 100 units counts from there.
            start = rect.anchoredPosition;
            end = start + new Vector2(0, 100);
            elapsed = 0;
            return true;
        }
    }

    /// <summary>The barrier trait's skill, bound to its button: 5 s of barrier with its shrinking, spinning effect.</summary>
    public void Skill1()
    {
        Damage.VelmoraTimer = 5;
        UI.Velmora结界特效?.SetActive(true);
        UI.Velmora结界按钮?.SetActive(false);
        // Ends an earlier run first; otherwise two coroutines would scale and turn the same
        // effect, and the older one would hide it early.
        StopCoroutine(Velmora协程);
        Velmora协程 = StartCoroutine(PlayVelmora结界特效());
    }

    public IEnumerator PlayVelmora结界特效()
    {
        var effect = UI.Velmora结界特效;
        if (effect == null) yield break;
        effect.transform.localScale = Vector3.One;
        const float duration = 5f;
        float elapsed = 0;
        while (true)
        {
            // Hides the effect and clears the handle, which tells StopSkill1 that nothing is left
            // to stop.
            if (elapsed >= duration)
            {
                effect.SetActive(false);
                Velmora协程 = default;
                yield break;
            }
            float dt = Time.deltaTime;
            elapsed += dt;
            // Shrinks evenly from 1 to 0.05: halfway, at 2.5 s, the scale is 1 - 0.95 × 0.5 =
            // 0.525. At 72° a second the effect makes one full turn in the 5 s.
            float s = 1 + (0.05f - 1) * MathF.Min(1f, elapsed / duration);
            effect.transform.localScale = new Vector3(s, s, s);
            effect.transform.localRotation += 72f * dt;
            yield return null;
        }
    }

    public void StopSkill1()
    {
        // The timer is cleared in any case, while the effect is hidden only if its coroutine still
        // holds the handle, so repeated calls do no harm.
        Damage.VelmoraTimer = 0;
        if (Velmora协程 != default)
        {
            StopCoroutine(Velmora协程);
            Velmora协程 = default;
            UI.Velmora结界特效?.SetActive(false);
        }
    }

    /// <summary>Ends the timed card effects and the barrier when a battle stops; volleys already under way fly on.</summary>
    public void StopAllSkill()
    {
        // Cooldowns and SP are left alone: only running effects end here.
        Damage.bomb3EffectTimer = 0;
        Damage.bomb4EffectTimer = 0;
        Damage.bomb8Effect = 0;
        UI.背景覆盖层?.SetActive(false);
        StopSkill1();
    }
}
